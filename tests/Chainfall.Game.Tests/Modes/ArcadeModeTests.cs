/*
 * Checks the arcade mode in two ways: pure calls to the stage-to-file and interval rules, and
 * whole games in a ModeFixture with stage texts made up by the test. The games are driven by
 * sending the mode the board's own messages, lineCheck before blockCheck, or by filling the board
 * so that the next piece cannot enter. StepSeconds then lets the timed transitions play out before
 * panels, counters and music are read. OpenAt starts a game at a chosen stage, while the fixture's
 * OpenArcade starts at stage 1.
 */
using Chainfall.Engine;
using Chainfall.Game.Modes;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Modes;

/// <summary>
/// Shares its collection with the other tests that write to Vars and GameServices, so that they do
/// not run side by side.
/// </summary>
[Collection("GameState")]
public sealed class ArcadeModeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, even on failure,
    /// so static state does not leak into the next case.
    /// </summary>
    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
    }

    /// <summary>
    /// Up to 30 the file number equals the stage. Above that it is 20 plus the stage's last digit:
    /// 31 gives 21, 40 gives 20 and 1234 gives 24. Stage 0 is raised to file 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(29, 29)]
    [InlineData(30, 30)]
    [InlineData(31, 21)]
    [InlineData(39, 29)]
    [InlineData(40, 20)]
    [InlineData(41, 21)]
    [InlineData(1234, 24)]
    [InlineData(0, 1)]
    public void StagesAbove30ReuseFiles20To29(int stage, int file)
    {
        Assert.Equal(file, ArcadeMode.FileFor(stage));
    }

    /// <summary>
    /// Null means that the stage file's own speed applies. From stage 31 the interval falls by 0.01
    /// a stage, 0.09, 0.08, 0.07, and stays at 0.07 from stage 33 on.
    /// </summary>
    [Theory]
    [InlineData(30, null)]
    [InlineData(31, 0.09f)]
    [InlineData(32, 0.08f)]
    [InlineData(33, 0.07f)]
    [InlineData(100, 0.07f)]
    public void StagesAbove30ForceTheIntervalDownToTheFloor(int stage, float? interval)
    {
        var actual = ArcadeMode.IntervalFor(stage);
        Assert.Equal(interval.HasValue, actual.HasValue);
        if (interval is { } expected)
            Assert.Equal(expected, actual!.Value, 0.0001f);
    }

    [Fact]
    public void Stage40PlaysFile20AtTheFloorAndStage30AtItsFilesOwnInterval()
    {
        var f = new ModeFixture();
        // File 30 is registered too, with 9 rows instead of 17, so a stage 40 that wrongly stopped
        // at file 30 would show in missionCount.
        var mode = OpenAt(f, 40, (20, ModeFixture.Stage("2_17")), (30, Speed(ModeFixture.Stage("2_9"), 40)));
        Assert.Equal(17, mode.missionCount);
        Assert.Equal(0.07f, mode.gameGrid.downTime, 0.0001f);

        var g = new ModeFixture();
        var thirty = OpenAt(g, 30, (30, Speed(ModeFixture.Stage("2_9"), 40)));
        Assert.Equal(9, thirty.missionCount);
        Assert.Equal(0.6f, thirty.gameGrid.downTime, 0.0001f);
    }

    [Fact]
    public void ARowCountOf5EndsAfterA4RowAndA2RowClearAndStage1LeadsStraightIntoStage2()
    {
        var f = new ModeFixture();
        var mode = f.OpenArcade((1, ModeFixture.Stage("2_5")), (2, ModeFixture.Stage("2_8")));
        // Counts 5 down to 1. The blockCheck that follows must not end the stage while a row is
        // still owed.
        mode.lineCheck(4);
        mode.blockCheck([]);
        Assert.Equal(1, mode.missionCount);
        Assert.True(mode.isGameStart);
        // Two rows against one remaining would give -1; the counter stops at 0 and the stage still
        // counts as cleared.
        mode.lineCheck(2);
        Assert.Equal("0", mode.missionCountTxt!.Value);
        mode.blockCheck([]);
        Assert.False(mode.isGameStart);
        Assert.Equal(2, mode.curStage);

        // Adds up the phases of the stage change, 6.6 s in all. Stage 1 must reach stage 2 in that
        // time with no panel waiting for a click.
        f.StepSeconds(2f + 1.5f + 0.6f + 1f + 1.5f);
        Assert.False(mode.nextPanel.ActiveSelf);
        Assert.True(mode.isGameStart);
        Assert.Equal(8, mode.missionCount);
        Assert.Equal("2", mode.stageTxt!.Value);
    }

    /// <summary>
    /// A mission of 0 rows is met by an empty lineCheck and blockCheck pair. The panel must then
    /// name the stage just cleared, 2, although stage 3 comes next.
    /// </summary>
    [Fact]
    public void ClearingStage2ShowsTheNextStagePanelWithNumber2()
    {
        var f = new ModeFixture();
        var mode = OpenAt(f, 2, (2, ModeFixture.Stage("2_0")), (3, ModeFixture.Stage("2_4")));
        mode.lineCheck(0);
        mode.blockCheck([]);
        f.StepSeconds(2f + 1.5f + 0.6f);
        Assert.True(mode.nextPanel.ActiveSelf);
        Assert.Equal("2", mode.nextCurRoundTxt!.Value);
    }

    [Fact]
    public void AReplayStartsAgainAtStage1WithAScoreOf0()
    {
        var f = new ModeFixture();
        // Eighteen rows, each with one gap, pile so high that the continue offer is already open
        // when the stage has loaded.
        var full = Enumerable.Repeat("1111111111.", 18).ToArray();
        var mode = OpenAt(f, 4, (1, ModeFixture.Stage("2_5")), (4, ModeFixture.Stage("2_5", "0_0", 0, 0, full)));
        Assert.True(mode.isContinueOpen);
        mode.getScore(5000);
        mode.continuePanel.closeContinue();
        Assert.True(mode.gameOverPanel.ActiveSelf);
        Assert.Equal("4", mode.gameOverStageTxt!.Value);
        Assert.Equal("5000", mode.gameOverScoreTxt!.Value);

        mode.replayBtnClick();
        // The advert's 0.3 s, then the curtain comes down and the replay resets the run.
        f.StepSeconds(0.3f + 0.75f);
        Assert.Equal(1, mode.curStage);
        Assert.Equal(0, mode.score);
        Assert.Equal("0", mode.scoreTxt!.Value);
        f.StepSeconds(1f);
        // The replay wipes the score and the stage but not the best score, which stays at 5000
        // both in the mode and in the preferences.
        Assert.Equal(5000, mode.bestScore);
        Assert.Equal(5000, f.Engine.Prefs.GetInt("bestScore_arcade"));
        Assert.Equal(3, mode.continueTime);
        Assert.True(mode.isGameStart);
    }

    /// <summary>
    /// No stage text is registered at all, so loading stage 1 fails; the mode must log it and leave
    /// for BackScene rather than stay on a dead screen.
    /// </summary>
    [Fact]
    public void AMissingStageFileIsLoggedAndLeadsBackToTheTitle()
    {
        var f = new ModeFixture();
        f.OpenArcade();
        f.Step();
        Assert.Equal(ArcadeMode.BackScene, f.Engine.Scenes.ActiveScene);
        Assert.Contains(f.Log.Lines, l => l.Contains("Arcade stage 1 cannot be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void AContinueRestoresTheStageWithItsFullRowCountAndKeepsTheScore()
    {
        var f = new ModeFixture();
        var mode = f.OpenArcade((1, ModeFixture.Stage("2_7", "0_0", 0, 0, "1111.111111")));
        mode.getScore(500);
        mode.lineCheck(3);
        Assert.Equal(4, mode.missionCount);
        // Filling the whole grid leaves no room for the next piece, which ends the game by the
        // normal route.
        foreach (var cell in mode.gameGrid.blocks)
            cell.setImg(9);
        mode.gameGrid.makeMoveBlock();
        Assert.True(mode.isContinueOpen);

        mode.continueGoldComplete();
        f.StepSeconds(1.5f);

        Assert.True(mode.isGameStart);
        // Back to the full 7 rather than the 4 still owed before the game ended. The board is
        // likewise rebuilt from the stage text: one bottom row with 10 of its 11 cells filled.
        Assert.Equal(7, mode.missionCount);
        Assert.Equal("7", mode.missionCountTxt!.Value);
        Assert.Equal(500, mode.score);
        // Paying with gold leaves the three advert continues untouched.
        Assert.Equal(3, mode.continueTime);
        Assert.Equal(10, mode.gameGrid.Board.OccupiedInRow(0));
        Assert.Equal(1, mode.gameGrid.Board.StackHeight());
        Assert.Contains(("Continue_Arcade", (string?)null, 0), f.Analytics.Events);
    }

    [Theory]
    [InlineData(2, "bgm_color")]
    [InlineData(1, "bgm_x")]
    public void TheNextStagePanelChangesTheMusicAndAStraightWayOnKeepsIt(int cleared, string music)
    {
        var f = new ModeFixture();
        var mode = OpenAt(f, cleared, (cleared, ModeFixture.Stage("2_0")), (cleared + 1, ModeFixture.Stage("2_30")));
        var player = Singleton<Chainfall.Game.FrontEnd.AudioManager>.Instance!;
        Assert.Equal("bgm_x", player.bgmName);
        mode.lineCheck(0);
        mode.blockCheck([]);
        f.StepSeconds(2f + 1.5f + 0.6f);
        // Only the case that cleared stage 2 has a panel to click away; after stage 1 play moves
        // on by itself and the track must stay the same.
        if (mode.nextPanel.ActiveSelf)
            mode.nextBtnClick();
        f.StepSeconds(0.3f + 0.4f + 0.2f + 0.4f + 0.5f);

        Assert.True(mode.isGameStart);
        Assert.Equal(cleared + 1, mode.curStage);
        Assert.Equal(music, player.bgmName);
        Assert.True(player._activeMusic is { IsPlaying: true });
    }

    /// <summary>
    /// Works by exact text replacement, so the stage text must contain the key with value 0 and no
    /// space; otherwise it comes back unchanged and the test runs at the default speed.
    /// </summary>
    private static string Speed(string file, int startSpeed) =>
        file.Replace("\"startSpeed\":0", "\"startSpeed\":" + startSpeed, StringComparison.Ordinal);

    /// <summary>
    /// Registers the stage texts before loading the scene, then sets curStage from the SceneLoaded
    /// event, early enough for the mode to open at that stage. The handler stays subscribed, so any
    /// later load that finds an ArcadeMode would set the stage again.
    /// </summary>
    private static ArcadeMode OpenAt(ModeFixture f, int stage, params (int stage, string file)[] files)
    {
        foreach (var (n, file) in files)
            f.Engine.Resources.AddText("map/Arcade/" + n, file);
        f.Engine.Scenes.SceneLoaded += _ =>
        {
            if (f.Engine.FindObjectOfType<ArcadeMode>() is { } arcade)
                arcade.curStage = stage;
        };
        f.Engine.Scenes.LoadScene(ArcadeScene.Name);
        f.Step(2);
        return f.Engine.FindObjectOfType<ArcadeMode>()!;
    }
}
