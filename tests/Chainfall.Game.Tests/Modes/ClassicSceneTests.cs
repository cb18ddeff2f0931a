/*
 * Plays the Classic mode through a ClassicFixture, which holds the engine, the mode, its grid, the
 * offer panel and the adverts. A test sets up a board or a topped-out game, acts by clicking real
 * buttons or calling handlers, and then runs engine time forward, because locks, adverts and the
 * emptying of the board take time to finish. DropBar and BlockSpawn place pieces and blocks at
 * known cells, so that scores and the order of calls can be worked out exactly.
 */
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

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so static values that
    /// one test sets, such as Vars.gold or Vars.screenWid, do not reach the next.
    /// </summary>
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
        // The lock gives 8 points and the four rows it completes give 1600, so 1608. Four rows are
        // one short of a speed-up, so the fall time is still 0.6.
        Assert.Equal(1608, f.Mode.score);
        Assert.Equal(1608, f.Prefs.GetInt(ClassicMode.BestScoreKey));
        Assert.Equal(0.6f, f.Grid.downTime);

        DropBar(f, 5);
        // The second bar completes the fifth row: 1608 + 8 + 100 = 1716. Five cleared rows bring
        // the fall time from 0.6 to 0.54 and set the row count back to 0.
        Assert.Equal(1716, f.Mode.score);
        Assert.Equal(0.54f, f.Grid.downTime);
        Assert.Equal("0.54", f.Mode.speedTxt!.Value);
        Assert.Equal(0, f.Mode.clearLine);

        DropBar(f, 0);
        // The spawn area is filled only now, after a piece has already entered. The next bar still
        // drops in column 0, clear of the grey blocks, and it is the piece after it that ends the
        // game.
        BlockSpawn(f);
        DropBar(f, 0);

        // Two locks without a full row add 8 each: 1716 + 8 + 8 = 1732.
        Assert.Equal(1732, f.Mode.score);
        Assert.Equal("1732", f.Mode.scoreTxt!.Value);
        Assert.Equal(1732, f.Prefs.GetInt(ClassicMode.BestScoreKey));
        Assert.Equal("1732", f.Mode.bestScoreTxt!.Value);
        string[] four = ["parkBlockStart", "getScore(8)", "getScore(1600)", "lineCheck(4)", "blockCheck(44)", "parkBlockEnd"];
        string[] one = ["parkBlockStart", "getScore(8)", "getScore(100)", "lineCheck(1)", "blockCheck(11)", "parkBlockEnd"];
        string[] none = ["parkBlockStart", "getScore(8)", "lineCheck(0)", "blockCheck(0)", "parkBlockEnd"];
        string[] last = ["parkBlockStart", "getScore(8)", "lineCheck(0)", "blockCheck(0)", "gameEnd", "parkBlockEnd"];
        // The log fixes the order inside a lock: lock points, row points, then the checks. A row
        // is 11 cells, so four rows give blockCheck(44). In the last lock gameEnd comes before
        // parkBlockEnd, so the lock still finishes after the game is over.
        Assert.Equal([.. four, .. one, .. none, .. last], f.Tap.Log);
        Assert.False(f.Mode.isGameStart);
        Assert.True(f.Mode.isContinueOpen);
        Assert.True(f.Mode.continuePanel!.ActiveSelf);
        Assert.Equal("3", f.Offer.continueCountTxt!.Value);
    }

    [Fact]
    public void ThePauseButtonPausesPlayAndTheResumeButtonBringsItBack()
    {
        var f = new ClassicFixture();
        UiClicks.Click(f.Engine, f.Engine.Find("pauseBtn")!, ClassicFixture.Dt);
        Assert.True(f.Mode.isPause);
        Assert.True(f.Grid.isGameEnd);

        UiClicks.Click(f.Engine, f.Mode.pausePanel!.Find("box/resumeBtn")!, ClassicFixture.Dt);
        // A full second passes and the board is still stopped, because play waits for the advert
        // to close and not for a timer. Only after Close does a short wait bring it back.
        f.Run(1f);
        Assert.True(f.Grid.isGameEnd);
        f.Ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_UNIT_ID).Close();
        f.Run(0.4f);

        Assert.False(f.Mode.isPause);
        Assert.False(f.Grid.isGameEnd);
    }

    [Fact]
    public void ThePauseButtonWhileTheBoardIsEmptiedForAContinueDoesNotLeaveAPausedPanelOverPlay()
    {
        var f = new ClassicFixture();
        // 30 gold is exactly the price of the first continue, so the purchase below goes through.
        GoldWallet.Add(30);
        f.TopOut();
        f.Offer.continueGoldBtnClick();
        // Half a second lands between the purchase and the restart of play, which the next
        // assertion confirms. The pause press has to fall in this gap to test anything.
        f.Run(0.5f);
        Assert.False(f.Mode.isGameStart);

        UiClicks.Click(f.Engine, f.Engine.Find("pauseBtn")!, ClassicFixture.Dt);
        Assert.True(f.RunUntil(() => f.Mode.isGameStart, 5f));

        Assert.False(f.Mode.isPause);
        Assert.False(f.Mode.pausePanel!.ActiveSelf);
        Assert.False(f.Grid.isGameEnd);
    }

    [Fact]
    public void GoldBoughtInTheShopOpenedFromTheOfferTurnsItIntoAGoldContinue()
    {
        var f = new ClassicFixture();
        f.TopOut();
        Assert.False(f.Offer.continueGoldBtn!.ActiveSelf);
        var goldTxt = f.Engine.Find("goldTxt")!.GetComponent<Chainfall.Engine.UI.Text>()!;
        Assert.Equal("0", goldTxt.Value);

        UiClicks.Click(f.Engine, f.Mode.continuePanel!.Find("box/shopBtn")!, ClassicFixture.Dt);
        var shop = f.Engine.FindObjectOfType<shopPanel>()!;
        Assert.True(f.Mode.isShop);
        // The shop must be the last child of the Canvas, after the offer panel it was opened from.
        Assert.Equal(f.Engine.Find("Canvas")!.ChildCount - 1, shop.Node.GetSiblingIndex());
        GoldWallet.Add(100);
        shop.closePanel();
        f.Run(0.1f);

        Assert.False(f.Mode.isShop);
        Assert.Equal("100", goldTxt.Value);
        Assert.True(f.Offer.continueGoldBtn.ActiveSelf);
        UiClicks.Click(f.Engine, f.Offer.continueGoldBtn, ClassicFixture.Dt);
        // The first continue costs 30, so 100 gold leaves 70, both in memory and in the stored
        // preferences.
        Assert.Equal(70, Vars.gold);
        Assert.Equal(70, f.Prefs.GetInt("gold"));
        Assert.True(f.RunUntil(() => f.Mode.isGameStart, 5f));
    }

    [Fact]
    public void TheGamePanelCarriesItsMarkerAndNarrowsOnANarrowScreen()
    {
        var f = new ClassicFixture();
        Assert.NotNull(f.Mode.gamePanel!.GetComponent<GamePanel>());

        // The width is set before the scene is loaded again, and the mode is looked up afresh,
        // since f.Mode was taken from the scene loaded by the fixture.
        Vars.screenWid = 0.6f;
        var engine = f.Engine;
        engine.Scenes.LoadScene(Scenes.ClassicScene.Name);
        engine.Step(ClassicFixture.Dt);
        engine.Step(ClassicFixture.Dt);
        var panel = engine.FindObjectOfType<ClassicMode>()!.gamePanel!;

        Assert.Equal(new System.Numerics.Vector2(0.75f, 1f), panel.LocalScale);
    }

    [Fact]
    public void AReplayDuringALockStartsCleanWithoutTheOldLocksPointsOrItsCollapse()
    {
        // No advert fills, so the replay does not wait for one to be closed. The stage is the one
        // whose bar in column 5 would score 1608 if the old lock ran on.
        var f = new ClassicFixture(ClassicFixture.Stage(FiveOpenRows), ads: a => a.FillByDefault = false);
        var stageCells = Occupied(f);
        f.Grid.moveBlock.makeMoveBlock(7, 1);
        f.Grid.PiecePosition = f.Grid.CellPosition(12, 5);
        for (var i = 0; i < 40 && !f.Grid.isPark; i++)
            f.Grid.downMoveBlock();
        Assert.True(f.Grid.isPark);

        f.Mode.pauseGame();
        f.Mode.replayBtnClick();
        // Three seconds give a leftover lock time to add its points or collapse the rows before
        // the checks.
        f.Run(3f);

        Assert.Equal(0, f.Mode.score);
        Assert.Equal(0, f.Mode.clearLine);
        Assert.Equal(stageCells, Occupied(f));
        Assert.False(f.Grid.isPark);
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains("timed sequence", StringComparison.Ordinal));
        Assert.True(f.Mode.isGameStart);
        Assert.True(f.Mode.controller!.enabledController);
        var y = f.Grid.PiecePosition.Y;
        // One second is longer than the starting fall time of 0.6 s, so a live piece drops at
        // least one row.
        f.Run(1f);
        Assert.True(f.Grid.PiecePosition.Y < y, "the new game's piece does not fall");
    }

    private static int Occupied(ClassicFixture f) => f.Grid.blocks.Cast<Block_BG>().Count(b => b.blockNum > 0);

    [Theory]
    [InlineData(540, 900)]
    [InlineData(400, 900)]
    [InlineData(1000, 900)]
    public void ThePauseAndShopButtonsStayInTheCornersOfAnyWindow(int width, int height)
    {
        var f = new ClassicFixture();
        f.Engine.SetScreenSize(width, height);
        f.Engine.Step(ClassicFixture.Dt);
        // The canvas width is read after the resize and a step, because the shop button is
        // measured from the right edge and that edge moves with the window.
        var canvas = f.Engine.CanvasSize.X;

        var pause = f.Engine.Find("pauseBtn")!.WorldRect;
        var shop = f.Engine.Find("shopBtn")!.WorldRect;

        Assert.Equal(Scenes.SinglePlayerLayout.CornerInset, pause.Center.X, 3);
        Assert.Equal(canvas - Scenes.SinglePlayerLayout.CornerInset, shop.Center.X, 3);
        Assert.True(pause.YMax <= 1280f && shop.YMax <= 1280f);
        // A hit test at the button's centre shows that nothing else takes the click there.
        Assert.Same(f.Engine.ButtonAt(pause.Center), f.Engine.Find("pauseBtn")!.GetComponent<Chainfall.Engine.UI.Button>());
    }

    /// <summary>A vertical bar over <paramref name="column"/>, dropped until it locks; the lock runs to its end.</summary>
    private static void DropBar(ClassicFixture f, int column)
    {
        f.Grid.moveBlock.makeMoveBlock(7, 1);
        f.Grid.PiecePosition = f.Grid.CellPosition(12, column);
        // The loop is capped at 40 steps so that a bar that never locks fails the assertion below
        // instead of hanging the run.
        for (var i = 0; i < 40 && !f.Grid.isPark; i++)
            f.Grid.downMoveBlock();
        Assert.True(f.Grid.isPark, "the bar did not lock");
        Assert.True(f.RunUntil(() => !f.Grid.isPark, 5f));
    }

    /// <summary>Grey blocks around the spawn cell: the piece after the next lock cannot enter.</summary>
    private static void BlockSpawn(ClassicFixture f)
    {
        // Rows 15 to 18 and columns 3 to 7 are filled, which leaves column 0 open for one more
        // bar.
        for (var r = 15; r <= 18; r++)
        {
            for (var c = 3; c <= 7; c++)
                f.Grid.blocks[r, c].setImg(9);
        }
    }
}
