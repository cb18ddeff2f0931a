/*
 * Plays the Classic scene through ClassicFixture and checks its scoring, speed rules, continues,
 * pause and replay. Tests either call the mode's handlers directly, as the board and the buttons
 * would, or bring about the situation with TopOut and the back key. Adverts are scripted: one that
 * fills stays open until the test closes it, which makes it possible to act while it covers the
 * game. Resumes and restarts are delayed, so Run or RunUntil must pass before the outcome is read.
 * The fixture resets and fills static state, and Dispose clears it again.
 */
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.Prefs;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;
using Chainfall.Game.Services;
using Chainfall.Game.Services.Adverts;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Modes;

/// <summary>
/// Joins the collection for static state, since the fixture replaces the services in GameServices
/// and resets Vars for the whole process.
/// </summary>
[Collection("GameState")]
public sealed class ClassicModeTests : IDisposable
{
    /// <summary>
    /// Runs after each test case. BlockData is included because the fixture seeds its piece
    /// sequence, and that seed would otherwise carry over into later tests.
    /// </summary>
    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
        BlockData.Reset();
    }

    /// <summary>
    /// Pins both the order of the board's messages and what the mode makes of them. MessageTap
    /// notes each message before passing it on, so the log shows the order in which the board sent
    /// them.
    /// </summary>
    [Fact]
    public void AScriptedGameScoresClearsAndReportsInTheContractsOrder()
    {
        var f = new ClassicFixture();
        Assert.True(f.Mode.isGameStart);
        // Two bottom rows full except under the falling O piece: dropping it clears both.
        f.Grid.moveBlock.makeMoveBlock(4, 0);
        // The columns are read from the piece as placed, not assumed, so the gap left in the rows
        // fits wherever the piece really is.
        var open = f.PieceColumns();
        Assert.Equal(2, open.Count);
        for (var r = 0; r < 2; r++)
        {
            for (var c = 0; c < f.Grid.w; c++)
                f.Grid.blocks[r, c].setImg(open.Contains(c) ? 0 : 3);
        }

        // Pushes the piece down once per check to save time, but not while it is parked, and stops
        // as soon as the last message of the landing has arrived.
        Assert.True(f.RunUntil(() =>
        {
            if (!f.Grid.isPark)
                f.Grid.Down();
            return f.Tap.Log.Contains("parkBlockEnd");
        }));

        // The 22 cells are two rows of 11 columns. The two scores, 8 and 400, add up to the 408
        // expected below.
        Assert.Equal(["parkBlockStart", "getScore(8)", "getScore(400)", "lineCheck(2)", "blockCheck(22)", "parkBlockEnd"], f.Tap.Log);
        Assert.Equal(408, f.Mode.score);
        Assert.Equal("408", f.Mode.scoreTxt!.Value);
        Assert.Equal(408, f.Prefs.GetInt("bestScore_classic"));
        Assert.Equal("408", f.Mode.bestScoreTxt!.Value);
        Assert.Equal(2, f.Mode.clearLine);
        Assert.True(f.Mode.controller!.enabledController);
    }

    [Fact]
    public void TheIntervalShrinksByATenthEveryFiveRowsDownTo007()
    {
        var f = new ClassicFixture();
        var seen = new List<string>();
        // Each round clears 4 + 1 = 5 rows, which is one step: 0.6 × 0.9 = 0.54, then 0.486, then
        // 0.4374. Splitting the five shows that rows add up across clears.
        for (var i = 0; i < 3; i++)
        {
            f.Mode.lineCheck(4);
            f.Mode.lineCheck(1);
            seen.Add(f.Mode.speedTxt!.Value);
        }
        Assert.Equal(["0.54", "0.486", "0.4374"], seen);
        Assert.Equal(f.Mode.downTime, f.Grid.downTime);

        // Starts at 3 for the steps already taken above. After 20 steps the interval is about
        // 0.073; the 21st would give about 0.066 and is held at 0.07.
        var steps = 3;
        while (f.Mode.downTime > 0.07f)
        {
            f.Mode.lineCheck(5);
            steps++;
        }
        Assert.Equal(21, steps);
        Assert.Equal(0.07f, f.Mode.downTime);
    }

    /// <summary>
    /// 4 + 4 = 8 rows pass the mark of 5 once, so 3 are carried over towards the next step instead
    /// of being lost.
    /// </summary>
    [Fact]
    public void FourRowsOnTopOfFourGiveOneStepAndLeaveThree()
    {
        var f = new ClassicFixture();
        f.Mode.lineCheck(4);
        f.Mode.lineCheck(4);
        Assert.Equal(3, f.Mode.clearLine);
        Assert.Equal(0.54f, f.Mode.downTime, 5);
    }

    /// <summary>
    /// A step subtracts the interval divided by speedPercent. With 1 that is 0.6 − 0.6 = 0, raised
    /// to the floor of 0.07, and 0 ends at the floor as well. Negative divisors lengthen it: -1
    /// gives 0.6 + 0.6 = 1.2 and -2 gives 0.6 + 0.3 = 0.9.
    /// </summary>
    [Theory]
    [InlineData(1, 0.07f)]
    [InlineData(0, 0.07f)]
    [InlineData(-1, 1.2f)]
    [InlineData(-2, 0.9f)]
    public void TheSpeedDivisorShapesTheStep(int speedPercent, float after)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("speedPercent", speedPercent);
        var f = new ClassicFixture(prefs: prefs);
        // Set on the mode as well, because a stored 0 is replaced by 10 when the game starts and
        // would never reach the step.
        f.Mode.speedPercent = speedPercent;
        f.Mode.lineCheck(5);
        Assert.Equal(after, f.Mode.downTime, 5);
    }

    /// <summary>
    /// With a divisor of -1 each step doubles the interval. Without a cap, 0.6 would pass the
    /// largest float after 129 doublings, so 200 rounds are enough to prove that SlowestInterval
    /// holds.
    /// </summary>
    [Fact]
    public void ALengtheningStepNeverMakesTheIntervalInfinite()
    {
        var f = new ClassicFixture();
        f.Mode.speedPercent = -1;
        for (var i = 0; i < 200; i++)
            f.Mode.lineCheck(5);
        Assert.Equal(ClassicMode.SlowestInterval, f.Mode.downTime);
        Assert.True(float.IsFinite(f.Grid.downTime));
    }

    /// <summary>
    /// Zero, NaN and infinity count as no usable speed and become 0.6, while a finite -3 is only
    /// raised to the floor of 0.07. A stored divisor of 0 becomes 10; other values are kept.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0.6f, 10)]
    [InlineData(0.9f, 12, 0.9f, 12)]
    [InlineData(float.NaN, 0, 0.6f, 10)]
    [InlineData(float.PositiveInfinity, 5, 0.6f, 5)]
    [InlineData(-3f, 5, 0.07f, 5)]
    public void StoredSpeedsApplyToTheFirstGameAndBadOnesFallBack(float stored, int storedPercent, float interval, int percent)
    {
        var prefs = new MemoryPrefs();
        prefs.SetFloat("startSpeed", stored);
        prefs.SetInt("speedPercent", storedPercent);
        var f = new ClassicFixture(prefs: prefs);
        Assert.Equal(interval, f.Mode.downTime);
        Assert.Equal(interval, f.Grid.downTime);
        Assert.Equal(percent, f.Mode.speedPercent);
        Assert.Equal(percent, prefs.GetInt("speedPercent"));
        // The fallback is also written back, so the unusable value is gone from the preferences.
        // The -3 case is left out, as it is clamped and not replaced by the default.
        if (!float.IsFinite(stored) || stored == 0f)
            Assert.Equal(0.6f, prefs.GetFloat("startSpeed"));
    }

    [Fact]
    public void TheSpeedButtonsStoreTheirSettings()
    {
        var f = new ClassicFixture();
        // Despite its name this lengthens the interval by 0.01, from 0.6 to 0.61.
        f.Mode.speedUp();
        Assert.Equal(0.61f, f.Prefs.GetFloat("startSpeed"), 5);
        Assert.Equal(0.61f, f.Grid.downTime, 5);
        // 80 presses would take 0.61 below zero; the value reaches 0.07 after 54 and must stay
        // there.
        for (var i = 0; i < 80; i++)
            f.Mode.speedDown();
        Assert.Equal(0.07f, f.Mode.startSpeed);
        Assert.Equal(0.07f, f.Prefs.GetFloat("startSpeed"));
        // Two presses take the divisor from 10 to 8, shown as 1/8. The current interval must not
        // move, since the divisor only matters at the next step.
        f.Mode.speedPercentDown();
        f.Mode.speedPercentDown();
        Assert.Equal(8, f.Prefs.GetInt("speedPercent"));
        Assert.Equal("1/8", f.Mode.percent!.Value);
        Assert.Equal(0.07f, f.Mode.downTime);
    }

    [Fact]
    public async Task ANewBestIsStoredAndReportedAtGameOverWithItsAchievement()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("bestScore_classic", 3500);
        var services = new MemoryGameServices(GameServiceIds.Achievements);
        var f = new ClassicFixture(prefs: prefs, services: services);
        // Sign-in answers from another thread; reports are only made once it has.
        Assert.True(f.WaitFor(() => Singleton<GooglePalyManager>.Instance!.isLogin));
        // 3200 stays under the stored 3500, so nothing is written; the next 400 make 3600 and
        // replace it at once.
        f.Mode.getScore(3200);
        Assert.Equal(3500, prefs.GetInt("bestScore_classic"));
        f.Mode.getScore(400);
        Assert.Equal(3600, prefs.GetInt("bestScore_classic"));
        f.Run(0.1f);
        // The score goes to the leaderboard once, when the game is over, rather than at every new best.
        Assert.Null((await services.GetLeaderboardAsync(GameServiceIds.leaderboard_classic, 10))!.Own);
        Assert.DoesNotContain((await services.ListAsync())!, a => a.Unlocked);
        f.Mode.gameOver();
        f.Run(0.1f);

        var board = (await services.GetLeaderboardAsync(GameServiceIds.leaderboard_classic, 10))!;
        Assert.Equal(3600, board.Own!.Value);
        var unlocked = (await services.ListAsync())!.Where(a => a.Unlocked).Select(a => a.AchievementId);
        Assert.Equal([GameServiceIds.Achievements[0]], unlocked);
    }

    /// <summary>
    /// Four continues with the second paid in gold: the three by advert use up continueTime, and
    /// the gold one costs 30 and leaves it alone. All four are reported to analytics. The fifth
    /// top-out then goes straight to the game over panel, even with 970 gold left.
    /// </summary>
    [Fact]
    public void AdvertContinuesAreThreePerGameAndAGoldOneUsesNone()
    {
        var f = new ClassicFixture();
        Vars.gold = 1000;
        for (var i = 0; i < 4; i++)
        {
            f.TopOut();
            Assert.True(f.Mode.isContinueOpen);
            Assert.True(f.Mode.continuePanel!.ActiveSelf);
            // The gold case goes through the offer's button so that the price is charged; the
            // advert case calls the completion handler directly and needs no advert.
            if (i == 1)
                f.Offer.continueGoldBtnClick();
            else
                f.Mode.continueAdComplete();
            // The restart is delayed, and the next TopOut only makes sense once the game is
            // running again.
            Assert.True(f.RunUntil(() => f.Mode.isGameStart, 10f));
        }
        Assert.Equal(0, f.Mode.continueTime);
        Assert.Equal(1000 - 30, Vars.gold);
        Assert.Equal(4, f.Analytics.Events.Count(e => e.name == "Continue_Classic"));

        f.TopOut();

        Assert.False(f.Mode.isContinueOpen);
        Assert.True(f.Mode.gameOverPanel!.ActiveSelf);
    }

    [Fact]
    public void AContinueEmptiesTheBoardAndPlayGoesOnWithTheSameScore()
    {
        var f = new ClassicFixture();
        f.Mode.getScore(120);
        f.TopOut();
        f.Mode.continueAdComplete();
        Assert.True(f.RunUntil(() => f.Mode.isGameStart, 10f));
        Assert.Equal(120, f.Mode.score);
        Assert.Equal(2, f.Mode.continueTime);
        // TopOut had filled the whole grid, so a count of 0 shows that the continue really emptied
        // it.
        var filled = 0;
        foreach (var cell in f.Grid.blocks)
            filled += cell.blockNum > 0 ? 1 : 0;
        Assert.Equal(0, filled);
    }

    /// <summary>
    /// The best score of 900 is above the 300 just played, so the two labels cannot pass by showing
    /// the same number.
    /// </summary>
    [Fact]
    public void DecliningTheOfferShowsTheGameOverPanelWithTheScores()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("bestScore_classic", 900);
        var f = new ClassicFixture(prefs: prefs);
        f.Mode.getScore(300);
        f.TopOut();
        f.Offer.closeContinue();

        Assert.True(f.Mode.gameOverPanel!.ActiveSelf);
        Assert.Equal("300", f.Mode.gameOverScoreTxt!.Value);
        Assert.Equal("900", f.Mode.gameOverBestScoreTxt!.Value);
        Assert.False(f.Mode.continuePanel!.ActiveSelf);
    }

    /// <summary>
    /// The offer is declined while its advert is still open. Closing that advert afterwards must
    /// neither spend a continue nor restart a game that has already ended.
    /// </summary>
    [Fact]
    public void AnAdvertContinueThatArrivesAfterTheOfferWasDeclinedChangesNothing()
    {
        var f = new ClassicFixture();
        f.TopOut();
        f.Offer.continueBtnClick();
        f.Offer.closeContinue();
        Assert.True(f.Mode.gameOverPanel!.ActiveSelf);

        f.Ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_CONTINUE_ID).Close();
        f.Run(1.5f);

        Assert.Equal(3, f.Mode.continueTime);
        Assert.False(f.Mode.isGameStart);
        Assert.True(f.Mode.gameOverPanel.ActiveSelf);
    }

    [Fact]
    public void TheBackKeyPausesAndResumesBehindAnAdvert()
    {
        // With no advert to fill, resuming needs only its short delay and nothing has to be
        // closed.
        var f = new ClassicFixture(ads: a => a.FillByDefault = false);
        PressBack(f);
        Assert.True(f.Mode.isPause);
        Assert.True(f.Mode.pausePanel!.ActiveSelf);
        Assert.False(f.Mode.controller!.enabledController);
        Assert.True(f.Grid.isGameEnd);

        PressBack(f);
        Assert.False(f.Mode.isPause);
        // The pause ends at once but the board stays halted until the delayed resume has run.
        // isGameEnd serves here as the board's stop flag, not only as the end of a game.
        Assert.True(f.Grid.isGameEnd);
        f.Run(0.4f);
        Assert.False(f.Grid.isGameEnd);
        Assert.True(f.Mode.controller.enabledController);
    }

    /// <summary>
    /// The resume waits behind the advert, and the pause is opened again before that advert closes.
    /// The late resume has to notice this, or the board would run on beneath an open pause panel.
    /// </summary>
    [Fact]
    public void AResumeIsDroppedWhenThePauseOpenedAgainBeforeItRan()
    {
        var f = new ClassicFixture();
        f.Mode.pauseGame();
        f.Mode.resumeBtnClick();
        f.Mode.pauseGame();
        f.Ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_UNIT_ID).Close();
        f.Run(1f);
        Assert.True(f.Mode.isPause);
        Assert.True(f.Grid.isGameEnd);
        Assert.False(f.Mode.controller!.enabledController);
    }

    [Fact]
    public void TheBackKeyWaitsWhileAnAdvertCoversTheGame()
    {
        var f = new ClassicFixture();
        f.Mode.pauseGame();
        f.Mode.resumeBtnClick();
        // Ignored because the advert is still open. If it were handled, the game would be paused
        // again and the waiting resume would have no effect.
        PressBack(f);
        Assert.False(f.Mode.isPause);
        f.Ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_UNIT_ID).Close();
        f.Run(0.5f);
        Assert.False(f.Grid.isGameEnd);
        Assert.True(f.Mode.controller!.enabledController);
    }

    /// <summary>
    /// One press closes the shop and must not fall through to the pause.
    /// </summary>
    [Fact]
    public void TheBackKeyDuringTheShopOnlyLeavesTheShop()
    {
        var f = new ClassicFixture();
        f.Mode.openShop();
        Assert.True(f.Mode.isShop);
        PressBack(f);
        Assert.False(f.Mode.isShop);
        Assert.False(f.Mode.isPause);
        Assert.Null(f.Engine.FindObjectOfType<shopPanel>());
    }

    [Fact]
    public void AReplayStartsAFreshGameWithTheNextMusic()
    {
        var f = new ClassicFixture(ads: a => a.FillByDefault = false);
        // Moves the interval off 0.6, and the continue below uses up one of three, so the values
        // checked after the replay prove a reset and not merely untouched defaults.
        f.Mode.speedUp();
        f.Mode.getScore(50);
        f.TopOut();
        f.Mode.continueAdComplete();
        Assert.True(f.RunUntil(() => f.Mode.isGameStart, 10f));
        f.TopOut();
        f.Offer.closeContinue();

        f.Mode.replayBtnClick();
        f.Run(0.5f);

        Assert.True(f.Mode.isGameStart);
        Assert.Equal(0, f.Mode.score);
        Assert.Equal(3, f.Mode.continueTime);
        Assert.Equal(0.6f, f.Mode.downTime);
        Assert.Equal(0.6f, f.Grid.downTime);
        Assert.Equal(2, Vars.bgmNum);
        Assert.Equal("bgm_color", Singleton<AudioManager>.Instance!.bgmName);
        Assert.False(f.Mode.gameOverPanel!.ActiveSelf);
    }

    /// <summary>
    /// A stage text that cannot be read must not stop Classic: the game starts regardless and its
    /// first track is chosen.
    /// </summary>
    [Fact]
    public void AMissingStageFileStillStartsAGameOnAnEmptyBoard()
    {
        var f = new ClassicFixture(stage: "not a stage");
        Assert.True(f.Mode.isGameStart);
        Assert.Equal("bgm_x", Singleton<AudioManager>.Instance!.bgmName);
    }

    /// <summary>
    /// Gives the press and the release a frame each, so that two calls in a row register as two
    /// presses. One call therefore moves the game on by 0.04 s.
    /// </summary>
    private static void PressBack(ClassicFixture f)
    {
        f.Engine.Input.KeyDown(Key.Escape);
        f.Engine.Step(ClassicFixture.Dt);
        f.Engine.Input.KeyUp(Key.Escape);
        f.Engine.Step(ClassicFixture.Dt);
    }
}
