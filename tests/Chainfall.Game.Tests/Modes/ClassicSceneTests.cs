using Chainfall.Engine;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Modes;

/// <summary>The Classic scene as a player drives it: a whole scripted game, and the buttons of the shared layout.</summary>
[Collection("GameState")]
public sealed class ClassicSceneTests : IDisposable
{
    // Five bottom rows of colour 2 open only in column 5: a vertical bar clears four, the next one the fifth.
    private static readonly string[] FiveOpenRows = [.. Enumerable.Repeat("20,20,20,20,20,0,20,20,20,20,20,", 5)];

    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
        BlockData.Reset();
    }

    [Fact]
    public void AWholeScriptedGameScoresEveryLockSpeedsUpAtFiveRowsAndEndsInTheOffer()
    {
        var f = new ClassicFixture(ClassicFixture.Stage(FiveOpenRows));

        DropBar(f, 5);
        Assert.Equal(1608, f.mode.score);
        Assert.Equal(1608, f.prefs.GetInt(ClassicMode.BestScoreKey));
        Assert.Equal(0.6f, f.grid.downTime);

        DropBar(f, 5);
        Assert.Equal(1716, f.mode.score);
        Assert.Equal(0.54f, f.grid.downTime);
        Assert.Equal("0.54", f.mode.speedTxt!.text);
        Assert.Equal(0, f.mode.clearLine);

        DropBar(f, 0);
        BlockSpawn(f);
        DropBar(f, 0);

        Assert.Equal(1732, f.mode.score);
        Assert.Equal("1732", f.mode.scoreTxt!.text);
        Assert.Equal(1732, f.prefs.GetInt(ClassicMode.BestScoreKey));
        Assert.Equal("1732", f.mode.bestScoreTxt!.text);
        string[] four = ["parkBlockStart", "getScore(8)", "getScore(1600)", "lineCheck(4)", "blockCheck(44)", "parkBlockEnd"];
        string[] one = ["parkBlockStart", "getScore(8)", "getScore(100)", "lineCheck(1)", "blockCheck(11)", "parkBlockEnd"];
        string[] none = ["parkBlockStart", "getScore(8)", "lineCheck(0)", "blockCheck(0)", "parkBlockEnd"];
        string[] last = ["parkBlockStart", "getScore(8)", "lineCheck(0)", "blockCheck(0)", "gameEnd", "parkBlockEnd"];
        Assert.Equal([.. four, .. one, .. none, .. last], f.tap.log);
        Assert.False(f.mode.isGameStart);
        Assert.True(f.mode.isContinueOpen);
        Assert.True(f.mode.continuePanel!.activeSelf);
        Assert.Equal("3", f.offer.continueCountTxt!.text);
    }

    [Fact]
    public void ThePauseButtonPausesPlayAndTheResumeButtonBringsItBack()
    {
        var f = new ClassicFixture();
        UiClicks.Click(f.engine, f.engine.Find("pauseBtn")!, ClassicFixture.Dt);
        Assert.True(f.mode.isPause);
        Assert.True(f.grid.isGameEnd);

        UiClicks.Click(f.engine, f.mode.pausePanel!.Find("box/resumeBtn")!, ClassicFixture.Dt);
        f.Run(1f);
        Assert.True(f.grid.isGameEnd);
        f.ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_UNIT_ID).Close();
        f.Run(0.4f);

        Assert.False(f.mode.isPause);
        Assert.False(f.grid.isGameEnd);
    }

    [Fact]
    public void ThePauseButtonWhileTheBoardIsEmptiedForAContinueDoesNotLeaveAPausedPanelOverPlay()
    {
        var f = new ClassicFixture();
        GoldWallet.Add(30);
        f.TopOut();
        f.offer.continueGoldBtnClick();
        f.Run(0.5f);
        Assert.False(f.mode.isGameStart);

        UiClicks.Click(f.engine, f.engine.Find("pauseBtn")!, ClassicFixture.Dt);
        Assert.True(f.RunUntil(() => f.mode.isGameStart, 5f));

        Assert.False(f.mode.isPause);
        Assert.False(f.mode.pausePanel!.activeSelf);
        Assert.False(f.grid.isGameEnd);
    }

    [Fact]
    public void GoldBoughtInTheShopOpenedFromTheOfferTurnsItIntoAGoldContinue()
    {
        var f = new ClassicFixture();
        f.TopOut();
        Assert.False(f.offer.continueGoldBtn!.activeSelf);
        var goldTxt = f.engine.Find("goldTxt")!.GetComponent<Chainfall.Engine.UI.Text>()!;
        Assert.Equal("0", goldTxt.text);

        UiClicks.Click(f.engine, f.mode.continuePanel!.Find("box/shopBtn")!, ClassicFixture.Dt);
        var shop = f.engine.FindObjectOfType<shopPanel>()!;
        Assert.True(f.mode.isShop);
        Assert.Equal(f.engine.Find("Canvas")!.childCount - 1, shop.node.GetSiblingIndex());
        GoldWallet.Add(100);
        shop.closePanel();
        f.Run(0.1f);

        Assert.False(f.mode.isShop);
        Assert.Equal("100", goldTxt.text);
        Assert.True(f.offer.continueGoldBtn.activeSelf);
        UiClicks.Click(f.engine, f.offer.continueGoldBtn, ClassicFixture.Dt);
        Assert.Equal(70, Vars.gold);
        Assert.Equal(70, f.prefs.GetInt("gold"));
        Assert.True(f.RunUntil(() => f.mode.isGameStart, 5f));
    }

    [Fact]
    public void TheGamePanelCarriesItsMarkerAndNarrowsOnANarrowScreen()
    {
        var f = new ClassicFixture();
        Assert.NotNull(f.mode.gamePanel!.GetComponent<GamePanel>());

        Vars.screenWid = 0.6f;
        var engine = f.engine;
        engine.scenes.LoadScene(Scenes.ClassicScene.Name);
        engine.Step(ClassicFixture.Dt);
        engine.Step(ClassicFixture.Dt);
        var panel = engine.FindObjectOfType<ClassicMode>()!.gamePanel!;

        Assert.Equal(new System.Numerics.Vector2(0.75f, 1f), panel.localScale);
    }

    [Fact]
    public void AReplayDuringALockStartsCleanWithoutTheOldLocksPointsOrItsCollapse()
    {
        var f = new ClassicFixture(ClassicFixture.Stage(FiveOpenRows), ads: a => a.fillByDefault = false);
        var stageCells = Occupied(f);
        f.grid.moveBlock.makeMoveBlock(7, 1);
        f.grid.piecePosition = f.grid.CellPosition(12, 5);
        for (var i = 0; i < 40 && !f.grid.isPark; i++)
            f.grid.downMoveBlock();
        Assert.True(f.grid.isPark);

        f.mode.pauseGame();
        f.mode.replayBtnClick();
        f.Run(3f);

        Assert.Equal(0, f.mode.score);
        Assert.Equal(0, f.mode.clearLine);
        Assert.Equal(stageCells, Occupied(f));
        Assert.False(f.grid.isPark);
        Assert.DoesNotContain(f.log.lines, l => l.Contains("timed sequence", StringComparison.Ordinal));
        Assert.True(f.mode.isGameStart);
        Assert.True(f.mode.controller!.enabledController);
        var y = f.grid.piecePosition.Y;
        f.Run(1f);
        Assert.True(f.grid.piecePosition.Y < y, "the new game's piece does not fall");
    }

    private static int Occupied(ClassicFixture f) => f.grid.blocks.Cast<Block_BG>().Count(b => b.blockNum > 0);

    [Theory]
    [InlineData(540, 900)]
    [InlineData(400, 900)]
    [InlineData(1000, 900)]
    public void ThePauseAndShopButtonsStayInTheCornersOfAnyWindow(int width, int height)
    {
        var f = new ClassicFixture();
        f.engine.SetScreenSize(width, height);
        f.engine.Step(ClassicFixture.Dt);
        var canvas = f.engine.canvasSize.X;

        var pause = f.engine.Find("pauseBtn")!.worldRect;
        var shop = f.engine.Find("shopBtn")!.worldRect;

        Assert.Equal(Scenes.SinglePlayerLayout.CornerInset, pause.center.X, 3);
        Assert.Equal(canvas - Scenes.SinglePlayerLayout.CornerInset, shop.center.X, 3);
        Assert.True(pause.yMax <= 1280f && shop.yMax <= 1280f);
        Assert.Same(f.engine.ButtonAt(pause.center), f.engine.Find("pauseBtn")!.GetComponent<Chainfall.Engine.UI.Button>());
    }

    /// <summary>A vertical bar over <paramref name="column"/>, dropped until it locks; the lock runs to its end.</summary>
    private static void DropBar(ClassicFixture f, int column)
    {
        f.grid.moveBlock.makeMoveBlock(7, 1);
        f.grid.piecePosition = f.grid.CellPosition(12, column);
        for (var i = 0; i < 40 && !f.grid.isPark; i++)
            f.grid.downMoveBlock();
        Assert.True(f.grid.isPark, "the bar did not lock");
        Assert.True(f.RunUntil(() => !f.grid.isPark, 5f));
    }

    /// <summary>Grey blocks around the spawn cell: the piece after the next lock cannot enter.</summary>
    private static void BlockSpawn(ClassicFixture f)
    {
        for (var r = 15; r <= 18; r++)
        {
            for (var c = 3; c <= 7; c++)
                f.grid.blocks[r, c].setImg(9);
        }
    }
}
