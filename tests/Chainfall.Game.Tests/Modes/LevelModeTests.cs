/*
 * Exercises LevelMode from stage load through briefing, play, clearing or losing, continuing and
 * moving to the next stage. Apart from the static music table, a test builds a ModeFixture, hands
 * it stage text through OpenLevel, steps frames past the briefing, then calls the mode directly or
 * drops a real piece. Results are read back from the mode's fields, its UI nodes, Vars, the saved
 * prefs, the recorded analytics and the active scene. Time moves only when the fixture is stepped,
 * so an assertion placed before a step sees the state of that exact frame.
 */
using System.Globalization;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;
using Chainfall.Game.Modes;
using Chainfall.Game.Modes.Flow;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Game.Tests.Services;

namespace Chainfall.Game.Tests.Modes;

/// <summary>
/// Vars and GameServices are static, so the test classes that use them share this collection; xUnit
/// does not run the classes of one collection in parallel with each other.
/// </summary>
[Collection("GameState")]
public sealed class LevelModeTests : IDisposable
{
    /// <summary>
    /// Ten filled cells of colour 2 and a gap in column 10. Four such rows under a standing bar
    /// dropped into column 10 are completed together.
    /// </summary>
    private const string FourRowsReady = "2222222222.";

    public void Dispose()
    {
        // ModeFixture resets both statics when it is built, but classes that run later may not use
        // the fixture, so the values a test set are cleared here as well.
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
        // The number before the underscore is the mission kind, the one after it the target. A
        // score target stays whole until the total reaches it: 2992 leaves 3000, and 8 more gives
        // 0. Kind 2 subtracts the lines of any clear, while kinds 3, 4 and 5 subtract one for a
        // clear of exactly 2, 3 or 4 lines. Kinds 12, 17 and 19 subtract the cells of code 2, 7
        // and 9, so five 1s, three 2s and two 9s take 20 down to 17. Overshooting stops at 0.
        var f = new ModeFixture();
        // A second mission that never finishes keeps the stage running while the first one is counted.
        var mode = f.OpenLevel(1, ModeFixture.Stage(mission, "2_999"));
        // The extra 0.1 s carries the clock past the end of the briefing; before that isGameStart
        // is false and play has not begun.
        f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
        Assert.True(mode.isGameStart);
        Play(mode, script);
        Assert.Equal(expected, mode.missionCount_1);
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), CountText(mode.missionImg_1));
        // The tick must appear exactly when the count is 0, so the rows that end above 0 also
        // prove that it stays hidden.
        Assert.Equal(expected == 0, mode.missionImg_1.Node.Find("Image_clear")!.ActiveSelf);
        Assert.True(mode.isGameStart);
    }

    [Fact]
    public void AStageIsWonByItsMissionsRecordedAndShownAsCleared()
    {
        var f = new ModeFixture();
        // Kind 5 with a target of 1 needs a single clear of four lines, which the prepared rows
        // allow with one piece. The second mission 0_0 means there is none, so its slot shows the
        // lock.
        var mode = f.OpenLevel(1, ModeFixture.Stage("5_1", "0_0", 0, 0, FourRowsReady, FourRowsReady, FourRowsReady, FourRowsReady));
        Assert.True(mode.missionPanel.Node.ActiveSelf);
        Assert.True(mode.missionImg_2.Node.Find("Image_lock")!.ActiveSelf);
        f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
        Assert.False(mode.missionPanel.Node.ActiveSelf);

        // The win goes through the pad and the grid rather than through lineCheck, so this also
        // covers the board's own messages to the mode.
        ModeFixture.DropBar(mode.gameGrid, mode.controller, 10);
        f.StepSeconds(1.5f);
        Assert.Equal(0, mode.missionCount_1);
        Assert.False(mode.isGameStart);
        // levelArr is indexed from 0, so stage 1 is entry 0; the saved clearLevel text begins with
        // the same entry.
        Assert.Equal(1, Vars.levelArr[0]);
        Assert.StartsWith("1,", f.Engine.Prefs.GetString("clearLevel"), StringComparison.Ordinal);
        Assert.Contains(("Clear", "LEVEL", 1), f.Analytics.Events);

        // The result panel opens only after the curtain has run over the emptied board. Its strips
        // add to the score, so the total below is right only once this wait is over.
        f.StepSeconds(2f + 1.5f + 0.6f);
        Assert.True(mode.gameOverPanel.ActiveSelf);
        Assert.True(mode.clearObj!.ActiveSelf);
        Assert.False(mode.failObj!.ActiveSelf);
        // 8 for the lock, 1600 for four rows, then 10 + 20 + ... + 180 for the 18 strips of an emptied board's curtain.
        Assert.Equal(8 + 1600 + 1710, mode.score);
    }

    [Fact]
    public void AStageIsLostWhenTheBoardIsFullAndTheOfferIsDeclined()
    {
        var f = new ModeFixture();
        // Eighteen rows filled in columns 0 to 9 leave no room for play, so the continue offer
        // opens as soon as the briefing ends.
        var full = Enumerable.Repeat("1111111111.", 18).ToArray();
        var mode = f.OpenLevel(3, ModeFixture.Stage("2_5", "0_0", 0, 0, full));
        f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
        Assert.True(mode.isContinueOpen);
        Assert.True(mode.continuePanel.Node.ActiveSelf);

        // Declining ends the stage at once: the panels, the Failed event and the unset levelArr
        // entry are checked without stepping a frame.
        mode.continuePanel.closeContinue();
        Assert.True(mode.gameOverPanel.ActiveSelf);
        Assert.True(mode.failObj!.ActiveSelf);
        Assert.False(mode.clearObj!.ActiveSelf);
        Assert.Contains(("Failed", "LEVEL", 3), f.Analytics.Events);
        Assert.Equal(0, Vars.levelArr[2]);

        // A continue that arrives after the offer was declined changes nothing.
        mode.continueAdComplete();
        Assert.Equal(3, mode.continueTime);
        Assert.True(mode.gameOverPanel.ActiveSelf);
    }

    [Fact]
    public void AContinueEmptiesRowsAboveRow7AndKeepsTheRest()
    {
        var f = new ModeFixture();
        // Rows are given top first, so the ten rows of 1s fill rows 17 to 8 and the eight rows of
        // 9s fill rows 7 to 0.
        var full = Enumerable.Repeat("1111111111.", 10).Concat(Enumerable.Repeat("9999999999.", 8)).ToArray();
        var mode = f.OpenLevel(2, ModeFixture.Stage("2_5", "0_0", 0, 0, full));
        f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
        Assert.True(mode.isContinueOpen);

        mode.continueGoldComplete();
        f.StepSeconds(2f);
        Assert.True(mode.isGameStart);
        // The declined offer in the test above also leaves 3, so a continue bought with gold does
        // not lower continueTime.
        Assert.Equal(3, mode.continueTime);
        for (var r = 0; r < 19; r++)
            Assert.Equal(r <= 7, mode.gameGrid.Cell(r, 0)!.blockNum > 0);
        // A 9 here shows that the lower rows stayed where they were. Had the bottom been emptied
        // and the upper rows moved down, row 7 would hold a 1.
        Assert.Equal(9, mode.gameGrid.Cell(7, 0)!.blockNum);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingOrMalformedStageFileIsLoggedAndLeadsBackToTheStageMap(bool malformed)
    {
        var f = new ModeFixture();
        // The malformed text has a valid first line, so the failure comes after parsing has begun;
        // null adds no file at all. The returned mode is ignored because the scene is already on
        // its way out.
        f.OpenLevel(7, malformed ? "{\"lineUp\":0}\nnot json at all\n" : null);
        f.Step();
        Assert.Equal(LevelMode.BackScene, f.Engine.Scenes.ActiveScene);
        Assert.Contains(f.Log.Lines, l => l.Contains("stage 7 cannot be loaded", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-4)]
    [InlineData(0)]
    [InlineData(2001)]
    [InlineData(int.MaxValue)]
    public void AStageNumberOutsideTheMapPlaysStage1(int stored)
    {
        var f = new ModeFixture();
        // OpenLevel adds no file when given null, so stage 1 is supplied by hand. Its count of 5
        // then proves that this file was the one loaded.
        f.Engine.Resources.AddText("map/LEVEL/1", ModeFixture.Stage("2_5"));
        var mode = f.OpenLevel(stored, null);
        Assert.Equal(1, Vars.selectLevel);
        Assert.Equal(LevelScene(), f.Engine.Scenes.ActiveScene);
        Assert.Equal(5, mode.missionCount_1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Key0ClearsTheStageOnlyInADeveloperRun(bool dev)
    {
        var f = new ModeFixture(dev);
        // Fifty lines cannot be cleared in these few frames, so a cleared stage can only come from
        // the key.
        var mode = f.OpenLevel(1, ModeFixture.Stage("2_50"));
        f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
        f.Engine.Input.KeyDown(Key.Alpha0);
        f.Step();
        f.Engine.Input.KeyUp(Key.Alpha0);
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
        f.Engine.Resources.AddText("map/LEVEL/2", ModeFixture.Stage("2_5"));
        var mode = f.OpenLevel(1, ModeFixture.Stage("2_5", "0_0", 0, 0, [.. Enumerable.Repeat("1111111111.", 18)]));
        f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
        // The full board opens the offer and declining it ends the stage, which puts the mode in
        // the state where the next button is pressed.
        mode.continuePanel.closeContinue();
        // nextTime holds the presses made so far and the click adds one before the check: 4
        // becomes 5 and prompts, 10 becomes 11 and does not. A review value of 1 suppresses the
        // prompt even on the 5th press.
        f.Engine.Prefs.SetInt("nextTime", pressesBefore);
        f.Engine.Prefs.SetInt("review", agreed);
        mode.nextBtnClick();
        f.StepSeconds(0.5f);
        Assert.Equal(pressesBefore + 1, f.Engine.Prefs.GetInt("nextTime"));
        Assert.Equal(prompt, mode.reviewPanel.ActiveSelf);
        // While the prompt is open the stage number stays at 1; without it the mode has moved on
        // to stage 2 by now.
        Assert.Equal(prompt ? 1 : 2, Vars.selectLevel);
    }

    [Fact]
    public void TheNextStageKeepsTheContinuesUsedAndTheLastStageLeadsToTheMap()
    {
        var f = new ModeFixture();
        f.Engine.Resources.AddText("map/LEVEL/2000", ModeFixture.Stage("2_5"));
        var mode = f.OpenLevel(1999, ModeFixture.Stage("2_5"));
        // A value other than the usual 3 is needed here, or a reset during nextGame would go
        // unnoticed.
        mode.continueTime = 1;
        mode.nextGame();
        Assert.Equal(2000, Vars.selectLevel);
        Assert.Equal(1, mode.continueTime);
        // Stage 2000 is the last, so this call leaves selectLevel alone and asks for the map
        // scene, which becomes active on the following step.
        mode.nextGame();
        f.Step();
        Assert.Equal(LevelMode.BackScene, f.Engine.Scenes.ActiveScene);
        Assert.Equal(2000, Vars.selectLevel);
    }

    [Theory]
    [InlineData("0_0", false)]
    [InlineData("13_20", true)]
    public void TheBriefingShowsTheStageAndItsOneOrTwoMissionsThenPlayBegins(string second, bool two)
    {
        var f = new ModeFixture();
        var mode = f.OpenLevel(12, ModeFixture.Stage("2_30", second));
        var panel = mode.missionPanel;
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal("12", panel.curRoundTxt!.Value);
        Assert.Equal(two, panel.mission_2.ActiveSelf);
        // A lone mission sits at -35; with two, the first moves up to 18 to make room for the
        // second.
        Assert.Equal(two ? 18f : -35f, panel.mission_1.AnchoredPosition.Y);
        Assert.Equal("30", panel.mission_1.Find("missionCountTxt")!.GetComponent<Text>()!.Value);
        // The fixture writes a startSpeed of 0, and with that there is no speed to take off, so
        // the button is hidden.
        Assert.False(panel.speedDownBtn!.ActiveSelf);
        f.StepSeconds(0.1f);
        Assert.Equal(missionPanel.ShownScale, panel.missionBox.LocalScale.X);

        // Together with the 0.1 s above this stops 0.1 s short of the end, and the next step lands
        // 0.1 s past it. StepSeconds rounds up to whole frames, up to 1/60 s per call, which that
        // margin absorbs.
        f.StepSeconds(LevelMode.BriefingSeconds - 0.2f);
        Assert.False(mode.isGameStart);
        f.StepSeconds(0.2f);
        Assert.True(mode.isGameStart);
        Assert.False(panel.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(500, 0.68f)]
    [InlineData(501, 0.65f)]
    public void AWatchedAdvertInTheBriefingSlowsTheStart(int playerLevel, float interval)
    {
        var ads = new ScriptedAdService();
        var f = new ModeFixture(ads: ads);
        // The replacement depends on the exact text the fixture writes. If that format changed,
        // the speed would stay 0 and the button assertion below would fail.
        var mode = f.OpenLevel(1, ModeFixture.Stage("2_30").Replace("\"startSpeed\":0", "\"startSpeed\":40", StringComparison.Ordinal));
        // Set after the fixture is built, because its constructor resets Vars. Levels 500 and 501
        // lie on either side of a step in the fall interval.
        Vars.level = playerLevel;
        var button = mode.missionPanel.speedDownBtn!;
        Assert.True(button.ActiveSelf);

        mode.missionPanel.speedDownBtnClick();
        Assert.False(button.ActiveSelf);
        ads.Latest(AdMobManager.MY_REWARD_AD_UNIT_ID).Close();
        f.StepSeconds(LevelMode.BriefingSeconds);

        Assert.True(mode.isGameStart);
        Assert.Equal(interval, mode.gameGrid.downTime, 0.0001f);
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 1, true)]
    [InlineData(2, 49, true)]
    [InlineData(0, 50, false)]
    [InlineData(1, 50, true)]
    public void AnAdvertComesBeforeTheNextStageFromTheSecondGameOrFromStage50(int playTime, int stage, bool advert)
    {
        var f = new ModeFixture();
        f.Engine.Resources.AddText("map/LEVEL/" + (stage + 1), ModeFixture.Stage("2_5"));
        var mode = f.OpenLevel(stage, ModeFixture.Stage("2_5", "0_0", 0, 0, [.. Enumerable.Repeat("1111111111.", 18)]));
        f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
        mode.continuePanel.closeContinue();
        // Set just before the press, so nothing done while opening or losing the stage can alter
        // the number under test. Two games are enough on any stage tried here, one only at stage
        // 50.
        Vars.playTime = playTime;

        mode.nextBtnClick();
        // Read before any frame is stepped: the press either waits in Advert or goes straight into
        // the next briefing.
        Assert.Equal(advert ? PlayState.Advert : PlayState.Briefing, mode.Flow.State);
        // The fixture runs an advert's continuation 0.3 s after the request, so 0.4 s brings both
        // paths to the next stage.
        f.StepSeconds(0.4f);
        Assert.Equal(stage + 1, Vars.selectLevel);
    }

    [Theory]
    [InlineData(1, 0, "bgm_x")]
    [InlineData(0, 1, "bgm_x")]
    [InlineData(2, 1, "bgm_x")]
    [InlineData(2, 0, "bgm_line")]
    [InlineData(19, 2, "bgm_line")]
    [InlineData(19, 0, "bgm_special")]
    [InlineData(12, 19, "bgm_special")]
    [InlineData(12, 0, "bgm_color")]
    [InlineData(0, 17, "bgm_color")]
    [InlineData(3, 4, "bgm_x")]
    [InlineData(0, 0, "bgm_x")]
    public void TheMusicFollowsTheMissionsFirstRuleFirst(int kind1, int kind2, string music)
    {
        // The order of the two missions does not matter, only which rule matches first: kind 1,
        // then 2, then 19, then a colour kind such as 12 or 17. So 19 with 2 gives bgm_line and 12
        // with 19 gives bgm_special. Pairs that match none, such as 3 with 4, get bgm_x.
        Assert.Equal(music, LevelMode.MusicFor(kind1, kind2));
    }

    [Fact]
    public void TheStagesMusicStartsWithPlay()
    {
        var f = new ModeFixture();
        f.OpenLevel(1, ModeFixture.Stage("19_5", "12_5"));
        f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
        Assert.Equal("bgm_special", Chainfall.Engine.Singleton<Chainfall.Game.FrontEnd.AudioManager>.Instance!.bgmName);
    }

    private static string LevelScene() => Chainfall.Game.Scenes.LevelScene.Name;

    private static string CountText(Image slot) => slot.Node.Find("missionCountTxt")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Sends the script's messages to the mode in order, without stepping a frame. Steps are
    /// separated by exactly one space, since an empty step would throw on the slice.
    /// </summary>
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
                // Any letter other than s or l is taken as a block message. The groups are joined
                // into one list and sent in one call: 1*5+2*3+9*2 becomes ten cells, five 1s,
                // three 2s and two 9s.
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
