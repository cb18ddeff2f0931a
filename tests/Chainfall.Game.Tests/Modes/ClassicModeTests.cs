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

[Collection("GameState")]
public sealed class ClassicModeTests : IDisposable
{
    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
        BlockData.Reset();
    }

    [Fact]
    public void AScriptedGameScoresClearsAndReportsInTheContractsOrder()
    {
        var f = new ClassicFixture();
        Assert.True(f.mode.isGameStart);
        // Two bottom rows full except under the falling O piece: dropping it clears both.
        f.grid.moveBlock.makeMoveBlock(4, 0);
        var open = f.PieceColumns();
        Assert.Equal(2, open.Count);
        for (var r = 0; r < 2; r++)
        {
            for (var c = 0; c < f.grid.w; c++)
                f.grid.blocks[r, c].setImg(open.Contains(c) ? 0 : 3);
        }

        Assert.True(f.RunUntil(() =>
        {
            if (!f.grid.isPark)
                f.grid.Down();
            return f.tap.log.Contains("parkBlockEnd");
        }));

        Assert.Equal(["parkBlockStart", "getScore(8)", "getScore(400)", "lineCheck(2)", "blockCheck(22)", "parkBlockEnd"], f.tap.log);
        Assert.Equal(408, f.mode.score);
        Assert.Equal("408", f.mode.scoreTxt!.text);
        Assert.Equal(408, f.prefs.GetInt("bestScore_classic"));
        Assert.Equal("408", f.mode.bestScoreTxt!.text);
        Assert.Equal(2, f.mode.clearLine);
        Assert.True(f.mode.controller!.enabledController);
    }

    [Fact]
    public void TheIntervalShrinksByATenthEveryFiveRowsDownTo007()
    {
        var f = new ClassicFixture();
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            f.mode.lineCheck(4);
            f.mode.lineCheck(1);
            seen.Add(f.mode.speedTxt!.text);
        }
        Assert.Equal(["0.54", "0.486", "0.4374"], seen);
        Assert.Equal(f.mode.downTime, f.grid.downTime);

        var steps = 3;
        while (f.mode.downTime > 0.07f)
        {
            f.mode.lineCheck(5);
            steps++;
        }
        Assert.Equal(21, steps);
        Assert.Equal(0.07f, f.mode.downTime);
    }

    [Fact]
    public void FourRowsOnTopOfFourGiveOneStepAndLeaveThree()
    {
        var f = new ClassicFixture();
        f.mode.lineCheck(4);
        f.mode.lineCheck(4);
        Assert.Equal(3, f.mode.clearLine);
        Assert.Equal(0.54f, f.mode.downTime, 5);
    }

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
        f.mode.speedPercent = speedPercent;
        f.mode.lineCheck(5);
        Assert.Equal(after, f.mode.downTime, 5);
    }

    [Fact]
    public void ALengtheningStepNeverMakesTheIntervalInfinite()
    {
        var f = new ClassicFixture();
        f.mode.speedPercent = -1;
        for (var i = 0; i < 200; i++)
            f.mode.lineCheck(5);
        Assert.Equal(ClassicMode.SlowestInterval, f.mode.downTime);
        Assert.True(float.IsFinite(f.grid.downTime));
    }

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
        Assert.Equal(interval, f.mode.downTime);
        Assert.Equal(interval, f.grid.downTime);
        Assert.Equal(percent, f.mode.speedPercent);
        Assert.Equal(percent, prefs.GetInt("speedPercent"));
        if (!float.IsFinite(stored) || stored == 0f)
            Assert.Equal(0.6f, prefs.GetFloat("startSpeed"));
    }

    [Fact]
    public void TheSpeedButtonsStoreTheirSettings()
    {
        var f = new ClassicFixture();
        f.mode.speedUp();
        Assert.Equal(0.61f, f.prefs.GetFloat("startSpeed"), 5);
        Assert.Equal(0.61f, f.grid.downTime, 5);
        for (var i = 0; i < 80; i++)
            f.mode.speedDown();
        Assert.Equal(0.07f, f.mode.startSpeed);
        Assert.Equal(0.07f, f.prefs.GetFloat("startSpeed"));
        f.mode.speedPercentDown();
        f.mode.speedPercentDown();
        Assert.Equal(8, f.prefs.GetInt("speedPercent"));
        Assert.Equal("1/8", f.mode.percent!.text);
        Assert.Equal(0.07f, f.mode.downTime);
    }

    [Fact]
    public async Task ANewBestIsStoredAndReportedAtGameOverWithItsAchievement()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("bestScore_classic", 3500);
        var services = new MemoryGameServices(GameServiceIds.achievements);
        var f = new ClassicFixture(prefs: prefs, services: services);
        // Sign-in answers from another thread; reports are only made once it has.
        Assert.True(f.WaitFor(() => Singleton<GooglePalyManager>.Instance!.isLogin));
        f.mode.getScore(3200);
        Assert.Equal(3500, prefs.GetInt("bestScore_classic"));
        f.mode.getScore(400);
        Assert.Equal(3600, prefs.GetInt("bestScore_classic"));
        f.Run(0.1f);
        // The score goes to the leaderboard once, when the game is over, rather than at every new best.
        Assert.Null((await services.GetLeaderboardAsync(GameServiceIds.leaderboard_classic, 10))!.Own);
        Assert.DoesNotContain((await services.ListAsync())!, a => a.Unlocked);
        f.mode.gameOver();
        f.Run(0.1f);

        var board = (await services.GetLeaderboardAsync(GameServiceIds.leaderboard_classic, 10))!;
        Assert.Equal(3600, board.Own!.Value);
        var unlocked = (await services.ListAsync())!.Where(a => a.Unlocked).Select(a => a.AchievementId);
        Assert.Equal([GameServiceIds.achievements[0]], unlocked);
    }

    [Fact]
    public void AdvertContinuesAreThreePerGameAndAGoldOneUsesNone()
    {
        var f = new ClassicFixture();
        Vars.gold = 1000;
        for (var i = 0; i < 4; i++)
        {
            f.TopOut();
            Assert.True(f.mode.isContinueOpen);
            Assert.True(f.mode.continuePanel!.activeSelf);
            if (i == 1)
                f.offer.continueGoldBtnClick();
            else
                f.mode.continueAdComplete();
            Assert.True(f.RunUntil(() => f.mode.isGameStart, 10f));
        }
        Assert.Equal(0, f.mode.continueTime);
        Assert.Equal(1000 - 30, Vars.gold);
        Assert.Equal(4, f.analytics.events.Count(e => e.name == "Continue_Classic"));

        f.TopOut();

        Assert.False(f.mode.isContinueOpen);
        Assert.True(f.mode.gameOverPanel!.activeSelf);
    }

    [Fact]
    public void AContinueEmptiesTheBoardAndPlayGoesOnWithTheSameScore()
    {
        var f = new ClassicFixture();
        f.mode.getScore(120);
        f.TopOut();
        f.mode.continueAdComplete();
        Assert.True(f.RunUntil(() => f.mode.isGameStart, 10f));
        Assert.Equal(120, f.mode.score);
        Assert.Equal(2, f.mode.continueTime);
        var filled = 0;
        foreach (var cell in f.grid.blocks)
            filled += cell.blockNum > 0 ? 1 : 0;
        Assert.Equal(0, filled);
    }

    [Fact]
    public void DecliningTheOfferShowsTheGameOverPanelWithTheScores()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("bestScore_classic", 900);
        var f = new ClassicFixture(prefs: prefs);
        f.mode.getScore(300);
        f.TopOut();
        f.offer.closeContinue();

        Assert.True(f.mode.gameOverPanel!.activeSelf);
        Assert.Equal("300", f.mode.gameOverScoreTxt!.text);
        Assert.Equal("900", f.mode.gameOverBestScoreTxt!.text);
        Assert.False(f.mode.continuePanel!.activeSelf);
    }

    [Fact]
    public void AnAdvertContinueThatArrivesAfterTheOfferWasDeclinedChangesNothing()
    {
        var f = new ClassicFixture();
        f.TopOut();
        f.offer.continueBtnClick();
        f.offer.closeContinue();
        Assert.True(f.mode.gameOverPanel!.activeSelf);

        f.ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_CONTINUE_ID).Close();
        f.Run(1.5f);

        Assert.Equal(3, f.mode.continueTime);
        Assert.False(f.mode.isGameStart);
        Assert.True(f.mode.gameOverPanel.activeSelf);
    }

    [Fact]
    public void TheBackKeyPausesAndResumesBehindAnAdvert()
    {
        var f = new ClassicFixture(ads: a => a.fillByDefault = false);
        PressBack(f);
        Assert.True(f.mode.isPause);
        Assert.True(f.mode.pausePanel!.activeSelf);
        Assert.False(f.mode.controller!.enabledController);
        Assert.True(f.grid.isGameEnd);

        PressBack(f);
        Assert.False(f.mode.isPause);
        Assert.True(f.grid.isGameEnd);
        f.Run(0.4f);
        Assert.False(f.grid.isGameEnd);
        Assert.True(f.mode.controller.enabledController);
    }

    [Fact]
    public void AResumeIsDroppedWhenThePauseOpenedAgainBeforeItRan()
    {
        var f = new ClassicFixture();
        f.mode.pauseGame();
        f.mode.resumeBtnClick();
        f.mode.pauseGame();
        f.ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_UNIT_ID).Close();
        f.Run(1f);
        Assert.True(f.mode.isPause);
        Assert.True(f.grid.isGameEnd);
        Assert.False(f.mode.controller!.enabledController);
    }

    [Fact]
    public void TheBackKeyWaitsWhileAnAdvertCoversTheGame()
    {
        var f = new ClassicFixture();
        f.mode.pauseGame();
        f.mode.resumeBtnClick();
        PressBack(f);
        Assert.False(f.mode.isPause);
        f.ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_UNIT_ID).Close();
        f.Run(0.5f);
        Assert.False(f.grid.isGameEnd);
        Assert.True(f.mode.controller!.enabledController);
    }

    [Fact]
    public void TheBackKeyDuringTheShopOnlyLeavesTheShop()
    {
        var f = new ClassicFixture();
        f.mode.openShop();
        Assert.True(f.mode.isShop);
        PressBack(f);
        Assert.False(f.mode.isShop);
        Assert.False(f.mode.isPause);
        Assert.Null(f.engine.FindObjectOfType<shopPanel>());
    }

    [Fact]
    public void AReplayStartsAFreshGameWithTheNextMusic()
    {
        var f = new ClassicFixture(ads: a => a.fillByDefault = false);
        f.mode.speedUp();
        f.mode.getScore(50);
        f.TopOut();
        f.mode.continueAdComplete();
        Assert.True(f.RunUntil(() => f.mode.isGameStart, 10f));
        f.TopOut();
        f.offer.closeContinue();

        f.mode.replayBtnClick();
        f.Run(0.5f);

        Assert.True(f.mode.isGameStart);
        Assert.Equal(0, f.mode.score);
        Assert.Equal(3, f.mode.continueTime);
        Assert.Equal(0.6f, f.mode.downTime);
        Assert.Equal(0.6f, f.grid.downTime);
        Assert.Equal(2, Vars.bgmNum);
        Assert.Equal("bgm_color", Singleton<AudioManager>.Instance!.bgmName);
        Assert.False(f.mode.gameOverPanel!.activeSelf);
    }

    [Fact]
    public void AMissingStageFileStillStartsAGameOnAnEmptyBoard()
    {
        var f = new ClassicFixture(stage: "not a stage");
        Assert.True(f.mode.isGameStart);
        Assert.Equal("bgm_x", Singleton<AudioManager>.Instance!.bgmName);
    }

    private static void PressBack(ClassicFixture f)
    {
        f.engine.input.KeyDown(Key.Escape);
        f.engine.Step(ClassicFixture.Dt);
        f.engine.input.KeyUp(Key.Escape);
        f.engine.Step(ClassicFixture.Dt);
    }
}
