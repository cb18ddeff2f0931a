/*
 * Checks the AudioManager singleton against the engine's audio sources: short effects that come
 * and go, and one music source that is reused from track to track. Effects get a child node and an
 * entry in _activeAudio, and both disappear when the clip ends. The switches Vars.snd and Vars.bgm
 * are static, with 0 for on and 1 for off, so the constructor and Dispose reset them. Volume
 * changes and the clearing of finished effects show only after the engine has stepped.
 */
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
        // Reset comes before the engine is built, because Clip later reads Vars.soundSource, which
        // must be the one belonging to this engine.
        Vars.Reset();
        _engine = SoundFixture.Engine(seconds: 3f);
        _player = Singleton<AudioManager>.Instance!;
        _engine.Step(0.1f);
    }

    public void Dispose() => Vars.Reset();

    private AudioClip Clip(string name) => Vars.soundSource!.getSnd(name)!;

    /// <summary>
    /// The asked volume makes no difference: 0.5 and 1 both end at 0.8. With the switch at 1, Play
    /// returns null and leaves neither a list entry nor a node.
    /// </summary>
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
        Assert.Equal(plays ? 1 : 0, _player.Node.ChildCount);
        if (source != null)
        {
            Assert.Equal(0.8f, source.Volume);
            Assert.Equal(0.8f, _player._activeAudio[0].defaultVolume);
            Assert.Equal("Audio: snd_park", source.Node.Name);
            Assert.True(source.IsPlaying);
        }
    }

    [Fact]
    public void EffectsStartedTogetherBothPlayToTheirEndsAndLeaveTheList()
    {
        var a = _player.Play(Clip("snd_break"), 1f)!;
        var b = _player.Play(Clip("snd_break"), 1f)!;
        // The clips last 3 seconds. After 20 frames both are still playing; 12 more take them past
        // their end.
        SoundFixture.Frames(_engine, 20);
        Assert.True(a.IsPlaying && b.IsPlaying);
        Assert.Equal(2, _player._activeAudio.Count);

        SoundFixture.Frames(_engine, 12);

        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Empty(_player._activeAudio);
        Assert.Equal(0, _player.Node.ChildCount);
    }

    /// <summary>
    /// Only the first row keeps the track running: same clip, no stop. Asking for the same clip
    /// after a stop starts it again from 0.
    /// </summary>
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
        // The position has to be above 0 here; otherwise a restart and an undisturbed track would
        // look the same in the final check.
        var before = source.Time;
        Assert.True(before > 0f);
        if (stop)
            _player.StopMusic();

        var again = _player.PlayMusic(Clip(second), 1f);

        Assert.Same(source, again);
        Assert.True(source.IsPlaying);
        // The engine is not stepped between the two readings, so an undisturbed track must show
        // exactly the earlier position.
        Assert.Equal(restarts ? 0f : before, source.Time);
        Assert.Equal(second, _player.bgmName);
        Assert.Equal("Audio: " + second, _player.soundObj!.Name);
        Assert.Equal(second, source.Clip!.Name);
        Assert.True(source.Loop);
    }

    [Fact]
    public void StopMusicClearsTheNameAndKeepsTheSource()
    {
        var source = _player.PlayMusic(Clip("bgm_color"), 1f)!;
        _player.StopMusic();
        Assert.Equal("", _player.bgmName);
        Assert.False(source.IsPlaying);
        Assert.False(source.IsDestroyed);
    }

    [Fact]
    public void TheMusicSwitchSilencesAndRestoresTheTrackMidwayWithoutRestarting()
    {
        var source = _player.PlayMusic(Clip("bgm_line"), 1f)!;
        // A track starts at 0.8 and reaches 1 within three frames, so the full volume must be in
        // place before the switch is tried.
        Assert.Equal(0.8f, source.Volume);
        SoundFixture.Frames(_engine, 3);
        Assert.Equal(1f, source.Volume);

        Vars.bgm = 1;
        _engine.Step(0.1f);
        Assert.Equal(0f, source.Volume);
        Assert.True(source.IsPlaying);
        // The time is noted while silent and must have moved on afterwards, which shows that the
        // switch changes the volume and does not pause or restart the track.
        var t = source.Time;

        Vars.bgm = 0;
        _engine.Step(0.1f);
        Assert.Equal(1f, source.Volume);
        Assert.True(source.Time > t);
    }

    [Fact]
    public void AFirstTrackStartedWithMusicOffIsSilentFromTheStart()
    {
        // The switch is set before the first PlayMusic, and the volume is read without a step, so
        // not even one audible frame is allowed.
        Vars.bgm = 1;
        var source = _player.PlayMusic(Clip("bgm_x"), 1f)!;
        Assert.Equal(0f, source.Volume);
        Assert.True(source.IsPlaying);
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
        // Read after the pause or stop, so the test asks only that the position stays frozen from
        // here and that UnpauseMusic carries on from it. In the first case the track simply plays
        // on.
        var t = source.Time;
        if (pause || stop)
        {
            SoundFixture.Frames(_engine, 2);
            Assert.Equal(t, source.Time);
        }

        _player.UnpauseMusic();

        Assert.True(source.IsPlaying);
        Assert.Equal(t, source.Time);
    }

    /// <summary>
    /// Before a first PlayMusic there is no music source, so these calls must cope with null and
    /// must not create a node.
    /// </summary>
    [Fact]
    public void MusicCallsBeforeTheFirstTrackDoNothing()
    {
        _player.StopMusic();
        _player.PauseMusic();
        _player.UnpauseMusic();
        Assert.Null(_player._activeMusic);
        Assert.Equal(0, _player.Node.ChildCount);
    }

    [Fact]
    public void TheNamedShortcutsFollowTheCatalogue()
    {
        // The catalogue has no clip called "nothing", and the shortcut answers with snd_btn
        // instead of null.
        Assert.Equal("snd_btn", AudioManager.PlaySound("nothing")!.Clip!.Name);
        Assert.Equal("bgm_color", AudioManager.PlayMusicNamed("bgm_color")!.Clip!.Name);
    }
}
