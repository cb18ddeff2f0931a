/*
 * Replays awkward moments of the single-player flow: a retry during a lock, the back key during an
 * advert, a double press, a game over at the first piece and a broken stage. The Mode record opens
 * Level or Arcade and gives both the same controls, so one test body serves the two. Tests bring
 * the flow to the moment in question, send the second input, and then run time on so that a late
 * effect of the first one would show.
 */
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Game.Tests.Services;

namespace Chainfall.Game.Tests.Modes;

/// <summary>Faults of the single-player flow that players met, each on the smallest scene that shows it.</summary>
[Collection("GameState")]
public sealed class FlowFaultTests : IDisposable
{
    /// <summary>
    /// Ten filled cells with column 10 open, so a vertical bar dropped there completes four such
    /// rows at once.
    /// </summary>
    private const string FourRowsReady = "2222222222.";
    private const string FullRow = "11111111111";
    /// <summary>
    /// Eighteen rows, each open in column 10: no row is complete and none clears, but the stack is
    /// so high that the game ends at its first piece and the offer opens.
    /// </summary>
    private static readonly string[] Full = Enumerable.Repeat("1111111111.", 18).ToArray();

    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
    }

    /// <summary>The mode under test, seen the same way in Level and Arcade.</summary>
    private sealed record Mode(ModeFixture F, string Name, GameGrid Grid, Controller Pad, IPausePanelMessages Pause, continuePanel Offer,
        Func<bool> Playing, Func<bool> Paused, Func<int> Continues, Node Result)
    {
        /// <summary>
        /// The state is handed over as functions, so each call reads the mode as it is then and not
        /// as it was on opening.
        /// </summary>
        public static Mode Open(string name, ModeFixture f, string file)
        {
            if (name == "Level")
            {
                var level = f.OpenLevel(1, file);
                // Level starts with a briefing, which has to run out before play begins. Arcade is
                // ready as soon as it is opened.
                f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
                return new Mode(f, name, level.gameGrid, level.controller, level, level.continuePanel, () => level.isGameStart,
                    () => level.isPause || level.pausePanel.ActiveSelf, () => level.continueTime, level.gameOverPanel);
            }
            var arcade = f.OpenArcade((1, file));
            return new Mode(f, name, arcade.gameGrid, arcade.controller, arcade, arcade.continuePanel, () => arcade.isGameStart,
                () => arcade.isPause || arcade.pausePanel.ActiveSelf, () => arcade.continueTime, arcade.gameOverPanel);
        }

        public void PauseButton()
        {
            if (Pause is LevelMode level)
                level.PauseBtnClick();
            else
                ((ArcadeMode)Pause).PauseBtnClick();
        }

        /// <summary>Whether a piece is falling: it is on the board and one gravity step later it is lower.</summary>
        public bool PieceFalls()
        {
            // A locking, stopped or off-board piece counts as not falling. The method moves the
            // game on by one fall time and 0.05 s, so it changes the state it looks at.
            if (Grid.isPark || Grid.isGameEnd || Grid.getGrid(Grid.PiecePosition) == null)
                return false;
            var before = Grid.PiecePosition.Y;
            F.StepSeconds(Grid.downTime + 0.05f);
            return Grid.PiecePosition.Y < before;
        }
    }

    public static TheoryData<string> LevelAndArcade => ["Level", "Arcade"];

    [Theory]
    [MemberData(nameof(LevelAndArcade))]
    public void RetryDuringARowClearingLockGoesOnWithAFallingPiece(string name)
    {
        var f = new ModeFixture();
        // Six rows full from the start and four the bar completes: the lock clears rows for 2 s before its collapse,
        // longer than either mode takes to start the new game.
        var stage = ModeFixture.Stage("2_50", "0_0", 0, 0, [.. Enumerable.Repeat(FourRowsReady, 4), .. Enumerable.Repeat(FullRow, 6)]);
        var mode = Mode.Open(name, f, stage);
        ModeFixture.DropBar(mode.Grid, mode.Pad, 10);
        f.Step();
        Assert.True(mode.Grid.isPark);

        // Pause and retry both come while the lock is still clearing rows, which the assertion
        // above makes sure of.
        mode.PauseButton();
        mode.Pause.replayBtnClick();
        // Five seconds outlast the 2 s of row clearing, so an old lock that ran on would disturb
        // the new game before the checks.
        f.StepSeconds(5f);

        Assert.True(mode.Playing());
        Assert.False(mode.Grid.isPark);
        Assert.True(mode.PieceFalls());
    }

    [Theory]
    [MemberData(nameof(LevelAndArcade))]
    public void TheBackKeyDuringTheContinueAdvertLeavesTheOfferToTheAdvert(string name)
    {
        var ads = new ScriptedAdService();
        var f = new ModeFixture(ads: ads);
        var mode = Mode.Open(name, f, ModeFixture.Stage("2_5", "0_0", 0, 0, Full));
        Assert.True(mode.Offer.IsOfferOpen);
        mode.Offer.continueBtnClick();
        // Escape would decline an open offer, but here the continue has been chosen and its advert
        // is pending, so the key must do nothing.
        f.Press(Key.Escape);

        ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_CONTINUE_ID).Close();
        f.StepSeconds(3f);
        // The offer was not declined: the advert's continue was used.
        Assert.Equal(2, mode.Continues());
        Assert.False(mode.Result.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(LevelAndArcade))]
    public void TheBackKeyDuringTheHomeAdvertLeavesTheWayHomeToTheAdvert(string name)
    {
        var ads = new ScriptedAdService();
        var f = new ModeFixture(ads: ads);
        // This stage does not top out, so the game is in play and can be paused. The way home
        // starts from the pause panel.
        var mode = Mode.Open(name, f, ModeFixture.Stage("2_50"));
        mode.PauseButton();
        mode.Pause.homeBtnClick();
        f.Press(Key.Escape);

        ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_UNIT_ID).Close();
        f.StepSeconds(0.5f);
        Assert.Equal(name == "Level" ? LevelMode.BackScene : ArcadeMode.BackScene, f.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void NextPressedTwiceWhileItsAdvertIsPendingGoesOnOneStage()
    {
        var f = new ModeFixture();
        // Stage 3 exists as well, so a second advance would have somewhere to go and would show up
        // as level 3.
        f.Engine.Resources.AddText("map/LEVEL/2", ModeFixture.Stage("2_5"));
        f.Engine.Resources.AddText("map/LEVEL/3", ModeFixture.Stage("2_5"));
        var level = f.OpenLevel(1, ModeFixture.Stage("2_5", "0_0", 0, 0, Full));
        f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
        level.continuePanel.closeContinue();
        Assert.True(level.gameOverPanel.ActiveSelf);
        // The fifth press would bring the rating prompt; the advert rule applies from the second game on.
        f.Engine.Prefs.SetInt("nextTime", 3);
        Vars.playTime = 2;

        level.nextBtnClick();
        level.nextBtnClick();
        f.StepSeconds(0.5f);
        if (level.reviewPanel.ActiveSelf)
            level.reviewNoBtnClick();
        f.StepSeconds(0.5f);

        // One press counts: level 1 becomes 2 and the stored counter goes from 3 to 4. Had both
        // counted, the counter would be 5.
        Assert.Equal(2, Vars.selectLevel);
        Assert.Equal(4, f.Engine.Prefs.GetInt("nextTime"));
    }

    public static TheoryData<string> AllModes => ["Classic", "Level", "Arcade"];

    [Theory]
    [MemberData(nameof(AllModes))]
    public void AGameThatEndsAtItsFirstPieceCannotBePausedOverItsOffer(string name)
    {
        Func<bool> paused;
        Action pauseButton;
        ModeFixture? f = null;
        ClassicFixture? c = null;
        // Only Classic is compared by score; for Level and Arcade this gives 0 both times.
        int Score() => c?.Mode.score ?? 0;
        if (name == "Classic")
        {
            c = new ClassicFixture(ClassicFixture.Stage([.. Enumerable.Repeat("10,10,10,10,10,10,10,10,10,10,0,", 18)]));
            c.Run(0.1f);
            Assert.True(c.Mode.isContinueOpen);
            paused = () => c.Mode.isPause || c.Mode.pausePanel!.ActiveSelf;
            pauseButton = c.Mode.PauseBtnClick;
        }
        else
        {
            f = new ModeFixture();
            var mode = Mode.Open(name, f, ModeFixture.Stage("2_5", "0_0", 0, 0, Full));
            Assert.True(mode.Offer.IsOfferOpen);
            paused = mode.Paused;
            pauseButton = mode.PauseButton;
        }
        var engine = c?.Engine ?? f!.Engine;
        var score = Score();

        pauseButton();
        Assert.False(paused());
        // Sending the application to the background is the second way to pause, so it is tried
        // after the button. Neither may open the pause panel over the offer.
        engine.SetApplicationPause(true);
        engine.Step(1f / 60f);
        engine.SetApplicationPause(false);
        engine.Step(1f / 60f);
        Assert.False(paused());
        // Classic is also told to resume although it was never paused, and then runs for three
        // seconds. The score must stay as it was.
        c?.Mode.resumeGame();
        c?.Run(3f);
        Assert.Equal(score, Score());
    }

    [Fact]
    public void ClassicWithABrokenFirstStagePlaysAnEmptyBoardWithoutObstacles()
    {
        var f = new ModeFixture();
        // A stage with rising rows and dropped blocks was the last one read.
        f.OpenLevel(2, ModeFixture.Stage("2_5", "0_0", 1, 1, "1111.111111"));
        // Classic takes its board from the first Level stage, so breaking this text breaks
        // Classic's start. The stage read before it left rising rows and dropped blocks switched
        // on, and these must not carry over.
        f.Engine.Resources.AddText("map/LEVEL/1", "{\"lineUp\":0}\nnot json at all\n");
        f.Engine.Scenes.LoadScene(ClassicScene.Name);
        f.StepSeconds(0.5f);
        var classic = f.Engine.FindObjectOfType<ClassicMode>()!;

        Assert.True(classic.isGameStart);
        Assert.True(classic.gameGrid!.upCount < 2 && classic.gameGrid.createCount < 2);
        Assert.Equal(0, classic.gameGrid.Board.StackHeight());
    }
}
