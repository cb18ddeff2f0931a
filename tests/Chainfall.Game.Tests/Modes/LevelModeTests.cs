using System.Globalization;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;
using Chainfall.Game.Modes;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Modes;

[Collection("GameState")]
public sealed class LevelModeTests : IDisposable
{
    private const string FourRowsReady = "2222222222.";

    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
    }

    /// <summary>
    /// Messages as the board sends them, written "s8" (getScore 8), "l2" (lineCheck 2) and "b2*11"
    /// (blockCheck with eleven cells of code 2, several groups joined by "+").
    /// </summary>
    [Theory]
    [InlineData("1_3000", "s2992", 3000)]
    [InlineData("1_3000", "s2992 s8", 0)]
    [InlineData("2_3", "l1", 2)]
    [InlineData("2_3", "l4", 0)]
    [InlineData("3_2", "l3 l4 l1", 2)]
    [InlineData("3_2", "l2", 1)]
    [InlineData("4_2", "l2 l4 l3", 1)]
    [InlineData("5_2", "l4 l3", 1)]
    [InlineData("12_20", "b2*11", 9)]
    [InlineData("12_20", "b1*5+2*3+9*2", 17)]
    [InlineData("12_5", "b2*11", 0)]
    [InlineData("19_5", "b9*3+1*4", 2)]
    [InlineData("17_4", "b7*1+9*1", 3)]
    public void EachMissionKindCountsOnlyWhatItsRuleCounts(string mission, string script, int expected)
    {
        var f = new ModeFixture();
        // A second mission that never finishes keeps the stage running while the first one is counted.
        var mode = f.OpenLevel(1, ModeFixture.Stage(mission, "2_999"));
        f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
        Assert.True(mode.isGameStart);
        Play(mode, script);
        Assert.Equal(expected, mode.missionCount_1);
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), CountText(mode.missionImg_1));
        Assert.Equal(expected == 0, mode.missionImg_1.node.Find("Image_clear")!.activeSelf);
        Assert.True(mode.isGameStart);
    }

    [Fact]
    public void AStageIsWonByItsMissionsRecordedAndShownAsCleared()
    {
        var f = new ModeFixture();
        var mode = f.OpenLevel(1, ModeFixture.Stage("5_1", "0_0", 0, 0, FourRowsReady, FourRowsReady, FourRowsReady, FourRowsReady));
        Assert.True(mode.missionPanel.node.activeSelf);
        Assert.True(mode.missionImg_2.node.Find("Image_lock")!.activeSelf);
        f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
        Assert.False(mode.missionPanel.node.activeSelf);

        ModeFixture.DropBar(mode.gameGrid, mode.controller, 10);
        f.StepSeconds(1.5f);
        Assert.Equal(0, mode.missionCount_1);
        Assert.False(mode.isGameStart);
        Assert.Equal(1, Vars.levelArr[0]);
        Assert.StartsWith("1,", f.engine.prefs.GetString("clearLevel"), StringComparison.Ordinal);
        Assert.Contains(("Clear", "LEVEL", 1), f.analytics.events);

        f.StepSeconds(2f + 1.5f + 0.6f);
        Assert.True(mode.gameOverPanel.activeSelf);
        Assert.True(mode.clearObj!.activeSelf);
        Assert.False(mode.failObj!.activeSelf);
        // 8 for the lock, 1600 for four rows, then 10 + 20 + ... + 180 for the 18 strips of an emptied board's curtain.
        Assert.Equal(8 + 1600 + 1710, mode.score);
    }

    [Fact]
    public void AStageIsLostWhenTheBoardIsFullAndTheOfferIsDeclined()
    {
        var f = new ModeFixture();
        var full = Enumerable.Repeat("1111111111.", 18).ToArray();
        var mode = f.OpenLevel(3, ModeFixture.Stage("2_5", "0_0", 0, 0, full));
        f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
        Assert.True(mode.isContinueOpen);
        Assert.True(mode.continuePanel.node.activeSelf);

        mode.continuePanel.closeContinue();
        Assert.True(mode.gameOverPanel.activeSelf);
        Assert.True(mode.failObj!.activeSelf);
        Assert.False(mode.clearObj!.activeSelf);
        Assert.Contains(("Failed", "LEVEL", 3), f.analytics.events);
        Assert.Equal(0, Vars.levelArr[2]);

        // A continue that arrives after the offer was declined changes nothing.
        mode.continueAdComplete();
        Assert.Equal(3, mode.continueTime);
        Assert.True(mode.gameOverPanel.activeSelf);
    }

    [Fact]
    public void AContinueEmptiesRowsAboveRow7AndKeepsTheRest()
    {
        var f = new ModeFixture();
        var full = Enumerable.Repeat("1111111111.", 10).Concat(Enumerable.Repeat("9999999999.", 8)).ToArray();
        var mode = f.OpenLevel(2, ModeFixture.Stage("2_5", "0_0", 0, 0, full));
        f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
        Assert.True(mode.isContinueOpen);

        mode.continueGoldComplete();
        f.StepSeconds(2f);
        Assert.True(mode.isGameStart);
        Assert.Equal(3, mode.continueTime);
        for (var r = 0; r < 19; r++)
            Assert.Equal(r <= 7, mode.gameGrid.Cell(r, 0)!.blockNum > 0);
        Assert.Equal(9, mode.gameGrid.Cell(7, 0)!.blockNum);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingOrMalformedStageFileIsLoggedAndLeadsBackToTheStageMap(bool malformed)
    {
        var f = new ModeFixture();
        f.OpenLevel(7, malformed ? "{\"lineUp\":0}\nnot json at all\n" : null);
        f.Step();
        Assert.Equal(LevelMode.BackScene, f.engine.scenes.activeScene);
        Assert.Contains(f.log.lines, l => l.Contains("stage 7 cannot be loaded", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-4)]
    [InlineData(0)]
    [InlineData(2001)]
    [InlineData(int.MaxValue)]
    public void AStageNumberOutsideTheMapPlaysStage1(int stored)
    {
        var f = new ModeFixture();
        f.engine.resources.AddText("map/LEVEL/1", ModeFixture.Stage("2_5"));
        var mode = f.OpenLevel(stored, null);
        Assert.Equal(1, Vars.selectLevel);
        Assert.Equal(LevelScene(), f.engine.scenes.activeScene);
        Assert.Equal(5, mode.missionCount_1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Key0ClearsTheStageOnlyInADeveloperRun(bool dev)
    {
        var f = new ModeFixture(dev);
        var mode = f.OpenLevel(1, ModeFixture.Stage("2_50"));
        f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
        f.engine.input.KeyDown(Key.Alpha0);
        f.Step();
        f.engine.input.KeyUp(Key.Alpha0);
        f.Step();
        Assert.Equal(!dev, mode.isGameStart);
        Assert.Equal(dev ? 1 : 0, Vars.levelArr[0]);
    }

    [Theory]
    [InlineData(3, 0, false)]
    [InlineData(4, 0, true)]
    [InlineData(9, 0, true)]
    [InlineData(10, 0, false)]
    [InlineData(4, 1, false)]
    public void TheRatingPromptComesOnThe5thAnd10thNextPressUnlessThePlayerAgreed(int pressesBefore, int agreed, bool prompt)
    {
        var f = new ModeFixture();
        f.engine.resources.AddText("map/LEVEL/2", ModeFixture.Stage("2_5"));
        var mode = f.OpenLevel(1, ModeFixture.Stage("2_5", "0_0", 0, 0, [.. Enumerable.Repeat("1111111111.", 18)]));
        f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
        mode.continuePanel.closeContinue();
        f.engine.prefs.SetInt("nextTime", pressesBefore);
        f.engine.prefs.SetInt("review", agreed);
        mode.nextBtnClick();
        f.StepSeconds(0.5f);
        Assert.Equal(pressesBefore + 1, f.engine.prefs.GetInt("nextTime"));
        Assert.Equal(prompt, mode.reviewPanel.activeSelf);
        Assert.Equal(prompt ? 1 : 2, Vars.selectLevel);
    }

    [Fact]
    public void TheNextStageKeepsTheContinuesUsedAndTheLastStageLeadsToTheMap()
    {
        var f = new ModeFixture();
        f.engine.resources.AddText("map/LEVEL/2000", ModeFixture.Stage("2_5"));
        var mode = f.OpenLevel(1999, ModeFixture.Stage("2_5"));
        mode.continueTime = 1;
        mode.nextGame();
        Assert.Equal(2000, Vars.selectLevel);
        Assert.Equal(1, mode.continueTime);
        mode.nextGame();
        f.Step();
        Assert.Equal(LevelMode.BackScene, f.engine.scenes.activeScene);
        Assert.Equal(2000, Vars.selectLevel);
    }

    private static string LevelScene() => Chainfall.Game.Scenes.LevelScene.Name;

    private static string CountText(Image slot) => slot.node.Find("missionCountTxt")!.GetComponent<Text>()!.text;

    private static void Play(LevelMode mode, string script)
    {
        foreach (var step in script.Split(' '))
        {
            var arg = step[1..];
            switch (step[0])
            {
                case 's':
                    mode.getScore(int.Parse(arg, CultureInfo.InvariantCulture));
                    break;
                case 'l':
                    mode.lineCheck(int.Parse(arg, CultureInfo.InvariantCulture));
                    break;
                default:
                    var cells = new List<int>();
                    foreach (var group in arg.Split('+'))
                    {
                        var parts = group.Split('*');
                        cells.AddRange(Enumerable.Repeat(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture)));
                    }
                    mode.blockCheck(cells);
                    break;
            }
        }
    }
}
