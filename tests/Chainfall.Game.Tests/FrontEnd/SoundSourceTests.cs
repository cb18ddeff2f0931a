/*
 * Checks the sound catalogue, the player that comes with it and the choice of music by number.
 * Once an engine exists, the first use of Singleton<AudioManager>.Instance creates both and fills
 * the static Vars.soundSource, so tests ask for the player before they read the catalogue. Vars is
 * reset around each test, and the GameState collection keeps classes that share it from running in
 * parallel.
 */
using Chainfall.Engine;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.FrontEnd;

[Collection("GameState")]
public sealed class SoundSourceTests : IDisposable
{
    public SoundSourceTests() => Vars.Reset();

    public void Dispose() => Vars.Reset();

    [Theory]
    [InlineData("snd_park", "snd_park")]
    [InlineData("bgm_line", "bgm_line")]
    [InlineData("snd_effect_boom", "snd_effect_boom")]
    [InlineData("no_such_sound", "snd_btn")]
    [InlineData("SND_PARK", "snd_btn")]
    [InlineData("Snd_Break", "snd_btn")]
    [InlineData("", "snd_btn")]
    public void NamesCompareExactlyAndAnythingElseIsTheButtonSound(string asked, string expected)
    {
        SoundFixture.Engine();
        Assert.NotNull(Singleton<AudioManager>.Instance);
        Assert.Equal(expected, Vars.soundSource!.getSnd(asked)!.Name);
    }

    [Fact]
    public void TheFirstRequestMakesThePlayerAndItsCatalogueThatSurviveSceneChanges()
    {
        var engine = SoundFixture.Engine();
        engine.Scenes.Register("A", e => e.CreateNode("a"));
        engine.Scenes.Register("B", e => e.CreateNode("b"));
        engine.Scenes.LoadScene("A");
        engine.Step(0.1f);
        // Running a scene is not enough to build the catalogue; it appears with the request below.
        Assert.Null(Vars.soundSource);

        var player = Singleton<AudioManager>.Instance;

        Assert.NotNull(engine.Find("AudioManager"));
        Assert.Same(Vars.soundSource, engine.Find("soundSource")!.GetComponent<SoundSource>());
        engine.Scenes.LoadScene("B");
        engine.Step(0.1f);
        Assert.Same(player, Singleton<AudioManager>.Instance);
        Assert.True(Vars.soundSource.IsAlive());
        // Finding b proves that scene B was really built, so the player and its source lived
        // through an actual change.
        Assert.NotNull(engine.Find("b"));
    }

    [Fact]
    public void TheCatalogueLoadsTheClipsThatExistAndLogsTheOthers()
    {
        var log = new ListLogger();
        SoundFixture.Engine(log, ["snd_btn", "snd_park"]);
        Assert.NotNull(Singleton<AudioManager>.Instance);

        Assert.Equal(["snd_btn", "snd_park"], Vars.soundSource!.Clips.Keys.Order());
        // snd_break has no clip here, so it gets the button sound just as an unknown name does.
        Assert.Equal("snd_btn", Vars.soundSource.getSnd("snd_break")!.Name);
        var line = Assert.Single(log.Lines, l => l.StartsWith("sound catalogue:", StringComparison.Ordinal));
        Assert.Contains("snd_break", line, StringComparison.Ordinal);
        Assert.Contains("bgm_x", line, StringComparison.Ordinal);
        Assert.DoesNotContain("snd_park", line, StringComparison.Ordinal);
    }

    [Fact]
    public void WithNoClipsAtAllNothingPlaysAndNothingFails()
    {
        var engine = SoundFixture.Engine(names: []);
        // The fallback snd_btn is missing as well, so there is nothing to play and the result is
        // null.
        Assert.Null(AudioManager.PlaySound("snd_btn"));
        Assert.Null(AudioManager.PlayMusicNamed("bgm_x"));
        engine.Step(0.1f);
        Assert.Empty(Singleton<AudioManager>.Instance!._activeAudio);
    }

    /// <summary>
    /// 0 and 5 lie outside the range 1 to 4 and fall back to bgm_x, the music of track 1.
    /// </summary>
    [Theory]
    [InlineData(1, "bgm_x")]
    [InlineData(2, "bgm_color")]
    [InlineData(3, "bgm_line")]
    [InlineData(4, "bgm_special")]
    [InlineData(0, "bgm_x")]
    [InlineData(5, "bgm_x")]
    public void TrackNumbersChooseTheMusic(int bgmNum, string expected) => Assert.Equal(expected, SoundSource.TrackName(bgmNum));
}
