using Chainfall.Engine;
using Chainfall.Engine.Audio;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.FrontEnd;

[Collection("GameState")]
public sealed class AudioManagerTests : IDisposable
{
    private readonly GameEngine _engine;
    private readonly AudioManager _player;

    public AudioManagerTests()
    {
        Vars.Reset();
        _engine = SoundFixture.Engine(seconds: 3f);
        _player = Singleton<AudioManager>.Instance!;
        _engine.Step(0.1f);
    }

    public void Dispose() => Vars.Reset();

    private AudioClip Clip(string name) => Vars.soundSource!.getSnd(name)!;

    [Theory]
    [InlineData(0, 0.5f, true)]
    [InlineData(0, 1f, true)]
    [InlineData(1, 0.5f, false)]
    public void EffectsPlayAtPointEightAndNotAtAllWhenSwitchedOff(int snd, float asked, bool plays)
    {
        Vars.snd = snd;
        var source = _player.Play(Clip("snd_park"), asked);

        Assert.Equal(plays, source != null);
        Assert.Equal(plays ? 1 : 0, _player._activeAudio.Count);
        Assert.Equal(plays ? 1 : 0, _player.node.childCount);
        if (source != null)
        {
            Assert.Equal(0.8f, source.volume);
            Assert.Equal(0.8f, _player._activeAudio[0].defaultVolume);
            Assert.Equal("Audio: snd_park", source.node.name);
            Assert.True(source.isPlaying);
        }
    }

    [Fact]
    public void EffectsStartedTogetherBothPlayToTheirEndsAndLeaveTheList()
    {
        var a = _player.Play(Clip("snd_break"), 1f)!;
        var b = _player.Play(Clip("snd_break"), 1f)!;
        SoundFixture.Frames(_engine, 20);
        Assert.True(a.isPlaying && b.isPlaying);
        Assert.Equal(2, _player._activeAudio.Count);

        SoundFixture.Frames(_engine, 12);

        Assert.True(a.isDestroyed && b.isDestroyed);
        Assert.Empty(_player._activeAudio);
        Assert.Equal(0, _player.node.childCount);
    }

    public static TheoryData<string, string, bool, bool> MusicSequences => new()
    {
        // first clip, second clip, stop in between, second call restarts the track
        { "bgm_x", "bgm_x", false, false },
        { "bgm_x", "bgm_x", true, true },
        { "bgm_x", "bgm_line", false, true },
        { "bgm_x", "bgm_line", true, true },
    };

    [Theory]
    [MemberData(nameof(MusicSequences))]
    public void MusicRestartsOnlyForANewClipOrAfterAStop(string first, string second, bool stop, bool restarts)
    {
        var source = _player.PlayMusic(Clip(first), 1f)!;
        SoundFixture.Frames(_engine, 5);
        var before = source.time;
        Assert.True(before > 0f);
        if (stop)
            _player.StopMusic();

        var again = _player.PlayMusic(Clip(second), 1f);

        Assert.Same(source, again);
        Assert.True(source.isPlaying);
        Assert.Equal(restarts ? 0f : before, source.time);
        Assert.Equal(second, _player.bgmName);
        Assert.Equal("Audio: " + second, _player.soundObj!.name);
        Assert.Equal(second, source.clip!.name);
        Assert.True(source.loop);
    }

    [Fact]
    public void StopMusicClearsTheNameAndKeepsTheSource()
    {
        var source = _player.PlayMusic(Clip("bgm_color"), 1f)!;
        _player.StopMusic();
        Assert.Equal("", _player.bgmName);
        Assert.False(source.isPlaying);
        Assert.False(source.isDestroyed);
    }

    [Fact]
    public void TheMusicSwitchSilencesAndRestoresTheTrackMidwayWithoutRestarting()
    {
        var source = _player.PlayMusic(Clip("bgm_line"), 1f)!;
        Assert.Equal(0.8f, source.volume);
        SoundFixture.Frames(_engine, 3);
        Assert.Equal(1f, source.volume);

        Vars.bgm = 1;
        _engine.Step(0.1f);
        Assert.Equal(0f, source.volume);
        Assert.True(source.isPlaying);
        var t = source.time;

        Vars.bgm = 0;
        _engine.Step(0.1f);
        Assert.Equal(1f, source.volume);
        Assert.True(source.time > t);
    }

    [Fact]
    public void AFirstTrackStartedWithMusicOffIsSilentFromTheStart()
    {
        Vars.bgm = 1;
        var source = _player.PlayMusic(Clip("bgm_x"), 1f)!;
        Assert.Equal(0f, source.volume);
        Assert.True(source.isPlaying);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void UnpauseContinuesAPausedTrackAndLeavesAPlayingOneAlone(bool pause, bool stop)
    {
        var source = _player.PlayMusic(Clip("bgm_special"), 1f)!;
        SoundFixture.Frames(_engine, 5);
        if (pause)
            _player.PauseMusic();
        if (stop)
            _player.StopMusic();
        var t = source.time;
        if (pause || stop)
        {
            SoundFixture.Frames(_engine, 2);
            Assert.Equal(t, source.time);
        }

        _player.UnpauseMusic();

        Assert.True(source.isPlaying);
        Assert.Equal(t, source.time);
    }

    [Fact]
    public void MusicCallsBeforeTheFirstTrackDoNothing()
    {
        _player.StopMusic();
        _player.PauseMusic();
        _player.UnpauseMusic();
        Assert.Null(_player._activeMusic);
        Assert.Equal(0, _player.node.childCount);
    }

    [Fact]
    public void TheNamedShortcutsFollowTheCatalogue()
    {
        Assert.Equal("snd_btn", AudioManager.PlaySound("nothing")!.clip!.name);
        Assert.Equal("bgm_color", AudioManager.PlayMusicNamed("bgm_color")!.clip!.name);
    }
}
