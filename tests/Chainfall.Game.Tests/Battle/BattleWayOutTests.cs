using Chainfall.Engine.Input;
using Chainfall.Game.Battle;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Rules.Battle;

namespace Chainfall.Game.Tests.Battle;

/// <summary>Every battle screen has a way out, a silent opponent is given up on, and a lost link ends a battle without a result.</summary>
[Collection("GameState")]
public sealed class BattleWayOutTests : IDisposable
{
    public void Dispose()
    {
        GameServices.Reset();
        Vars.Reset();
        ChainfallGame.options = new GameOptions();
    }

    public enum Silence { OpenerGetsNoCard, JoinerGetsNoStart, NoBoardAfterTheStart }

    /// <summary>A meets a peer that answers only as far as <paramref name="silence"/> allows.</summary>
    private static (BattlePair Pair, IRelayService Peer) Meet(Silence silence)
    {
        var pair = new BattlePair();
        var peer = pair.Peer("acct-h", "Hush");
        var a = pair.a;
        if (silence == Silence.JoinerGetsNoStart)
        {
            peer.CreateRoom();
            a.panel.findMatch();
        }
        else
        {
            a.panel.findMatch();
            pair.Step(3);
            peer.JoinRandomRoom();
        }
        pair.Step(3);
        if (silence == Silence.NoBoardAfterTheStart)
        {
            peer.Send("USER$Hush^NULL^1^kr^0^0^0");
            pair.StepSeconds(MultiMode.StartDelay + 0.1f);
            Assert.True(a.mode.isGameStart);
            a.grid.downTime = a.grid.timer = 1000f;
        }
        return (pair, peer);
    }

    [Theory]
    [InlineData(Silence.OpenerGetsNoCard)]
    [InlineData(Silence.JoinerGetsNoStart)]
    [InlineData(Silence.NoBoardAfterTheStart)]
    public void ASilentOpponentIsGivenUpOnAfter15SecondsWithALineSayingSo(Silence silence)
    {
        var (pair, peer) = Meet(silence);
        var a = pair.a;

        pair.StepSeconds(MultiMode.AnswerTimeout - 1f);
        var stillWaiting = a.mode.isWaitingUser || a.mode.isSearching || a.mode.isGameStart;
        pair.StepSeconds(1.5f);

        Assert.True(stillWaiting);
        Assert.False(a.mode.isGameStart || a.mode.isWaitingUser || a.mode.isSearching);
        Assert.True(a.panel.node.activeSelf && a.panel.findMatchBtn.activeSelf && a.panel.noAnswerTxt!.activeSelf);
        Assert.False(a.mode.photonManager.photonView!.InRoom);
        Assert.False(peer.InRoom && peer.PlayerCount > 1);
        Assert.Equal((0, 0, 0), (a.prefs.GetInt("winCount"), a.prefs.GetInt("loseCount"), a.prefs.GetInt("pointCount")));
    }

    public enum Stage { Searching, WaitingForCard, Starting }

    [Theory]
    [InlineData(Stage.Searching, false)]
    [InlineData(Stage.Searching, true)]
    [InlineData(Stage.WaitingForCard, false)]
    [InlineData(Stage.WaitingForCard, true)]
    [InlineData(Stage.Starting, false)]
    [InlineData(Stage.Starting, true)]
    public void BeforePlayCancelAndEscapeAlwaysLeadBackToTheMatchMakingAndOutOfTheRoom(Stage stage, bool escape)
    {
        var pair = new BattlePair();
        var a = pair.a;
        var peer = pair.Peer("acct-h", "Hush");
        a.panel.findMatch();
        pair.StepSeconds(connectPanel.CancelDelay + 0.1f);
        if (stage != Stage.Searching)
        {
            peer.JoinRandomRoom();
            pair.Step(3);
        }
        if (stage == Stage.Starting)
        {
            peer.Send("USER$Hush^NULL^1^kr^0^0^0");
            pair.Step(3);
            Assert.True(a.mode.isStarting);
        }

        var cancelShown = a.panel.closeBtn.activeSelf;
        if (escape)
            Press(pair, Key.Escape);
        else
            a.panel.findMatchcancelClick();
        pair.StepSeconds(MultiMode.StartDelay + 0.5f);

        Assert.True(cancelShown);
        Assert.False(a.mode.isGameStart || a.mode.isSearching || a.mode.isWaitingUser || a.mode.isStarting);
        Assert.True(a.panel.node.activeSelf && a.panel.findMatchBtn.activeSelf && a.panel.backBtn.activeSelf);
        Assert.False(a.mode.photonManager.photonView!.InRoom);
        Assert.False(peer.InRoom && peer.PlayerCount > 1);
    }

    [Fact]
    public void EscapeLeavesTheResultAndThenTheMatchMaking()
    {
        var pair = new BattlePair();
        var a = pair.a;
        pair.Match();
        a.mode.gameEnd();
        pair.Step(3);

        Press(pair, Key.Escape);
        var backAtMatchMaking = a.panel.node.activeSelf && !a.result.node.activeSelf;
        Press(pair, Key.Escape);
        pair.StepSeconds(1f);

        Assert.True(backAtMatchMaking);
        Assert.NotEqual(Scenes.MultiScene.Name, a.engine.scenes.activeScene);
    }

    [Fact]
    public void HomeFromThePauseLeavesAFreshMatchMakingAndTheNextBattlesPadWorksAfterALock()
    {
        var pair = new BattlePair();
        var (a, b) = (pair.a, pair.b);
        pair.Match();
        Press(pair, Key.Escape);
        Assert.True(a.mode.isPause && a.mode.pausePanel.activeSelf);

        a.mode.homeBtnClick();
        pair.Step(3);
        var fresh = !a.mode.isPause && !a.mode.pausePanel.activeSelf && !a.mode.controller.enabledController && a.panel.findMatchBtn.activeSelf;
        b.mode.homeBtnClick();
        pair.Step(3);
        pair.Match();
        a.grid.downTime = a.grid.timer = 1000f;
        a.Lock(4, 0, 10, 5);
        pair.Settle();

        Assert.True(fresh);
        Assert.True(a.mode.isGameStart && a.mode.controller.enabledController);
    }

    public enum Drop { Own, Opponent }

    [Theory]
    [InlineData(Drop.Own)]
    [InlineData(Drop.Opponent)]
    public void ADroppedLinkHoldsBothGamesUnderACountdownAndPlayGoesOnAfterTheBoardsAndACount(Drop whose)
    {
        var pair = new BattlePair();
        var (a, b) = (pair.a, pair.b);
        pair.Match();
        var (dropped, stayer) = whose == Drop.Own ? (a, b) : (b, a);
        dropped.Lock(4, 0, 12, 1);
        pair.Settle();

        MemoryRelayNetwork.DropLink(dropped.link);
        // A lock whose message went down with the link: only the snapshot brings it to the other side.
        dropped.grid.board.SetCode(0, 10, 3);
        pair.Step(1);
        var waiting = new[] { a, b }.All(p => p.mode.battleReturn.isWaiting && p.mode.battleReturn.panel.activeSelf && p.grid.isGameEnd
            && !p.mode.controller.enabledController && p.mode.isGameStart);
        pair.StepSeconds(BattleReturn.ResumeCount - 0.5f);
        var stillCounting = new[] { a, b }.All(p => p.mode.battleReturn.isWaiting && !p.mode.controller.enabledController);
        pair.StepSeconds(1f);

        Assert.True(waiting);
        Assert.Contains(stayer.log.lines, l => l.EndsWith($"its place is held for {MemoryRelayNetwork.HoldSeconds} s", StringComparison.Ordinal));
        Assert.True(stillCounting);
        foreach (var p in new[] { a, b })
        {
            Assert.False(p.mode.battleReturn.isWaiting || p.mode.battleReturn.panel.activeSelf);
            Assert.True(p.mode.isGameStart && p.mode.controller.enabledController && !p.grid.isGameEnd);
        }
        Assert.Equal(BoardSnapshot.Write(dropped.grid.board), BoardSnapshot.Write(stayer.grid.u_board));
        Assert.Equal('3', stayer.Mini(1)[0][10]);
        Assert.Single(dropped.Kinds, k => k == BattleCodec.Board);
        Assert.Single(stayer.Kinds, k => k == BattleCodec.Board);
        Assert.Empty(a.log.errors.Concat(b.log.errors));
    }

    [Fact]
    public void AReturnWhoseOtherBoardNeverComesCountsAfterTheWaitInsteadOfWaitingForGood()
    {
        var pair = new BattlePair();
        var a = pair.a;
        pair.Match();

        // The relay says the other player went and came back, but its board never arrives.
        a.mode.battleReturn.opponentAway(15);
        a.mode.battleReturn.opponentBack();
        pair.StepSeconds(BattleReturn.BoardWait - 0.5f);
        var stillWaiting = a.mode.battleReturn.isWaiting && a.mode.battleReturn.waitTxt.text == BattleReturn.Exchanging;
        pair.StepSeconds(1f + BattleReturn.ResumeCount);

        Assert.True(stillWaiting);
        Assert.True(a.mode.isGameStart && !a.mode.battleReturn.isWaiting && a.mode.controller.enabledController && !a.grid.isGameEnd);
        Assert.Single(a.Kinds, k => k == BattleCodec.Board);
        Assert.Contains(a.log.lines, l => l.Contains("board did not come", StringComparison.Ordinal));
    }

    [Fact]
    public void APlayerNotBackInTimeLosesAndTheOneWhoStayedWins()
    {
        var pair = new BattlePair();
        var (a, b) = (pair.a, pair.b);
        pair.Match();

        MemoryRelayNetwork.DropLink(a.link);
        MemoryRelayNetwork.EndHold(a.link);
        pair.Step(3);

        foreach (var p in new[] { a, b })
            Assert.True(!p.mode.isGameStart && p.result.node.activeSelf && !p.mode.battleReturn.isWaiting && !p.mode.battleReturn.panel.activeSelf);
        Assert.True(a.result.loseTxt.activeSelf && !a.result.winTxt.activeSelf);
        Assert.True(b.result.winTxt.activeSelf && !b.result.loseTxt.activeSelf);
        Assert.Equal((0, 1), (a.prefs.GetInt("winCount"), a.prefs.GetInt("loseCount")));
        Assert.Equal((1, 0), (b.prefs.GetInt("winCount"), b.prefs.GetInt("loseCount")));
    }

    [Fact]
    public void ALinkTakenOverByAnotherWindowMidBattleEndsItWithoutAResult()
    {
        var pair = new BattlePair();
        var a = pair.a;
        pair.Match();

        // The relay closed this link because the account connected again elsewhere: there is no place to take back.
        a.mode.linkLost(replaced: true);
        pair.Step(3);

        Assert.True(!a.mode.isGameStart && !a.mode.battleReturn.isWaiting && a.result.node.activeSelf && a.result.voidTxt!.activeSelf);
        Assert.False(a.result.replayEnabled);
        Assert.Equal((0, 0, 0), (a.prefs.GetInt("winCount"), a.prefs.GetInt("loseCount"), a.prefs.GetInt("pointCount")));
    }

    [Fact]
    public void ALinkLostAtTheMatchMakingIsSaidAndTriedAgain()
    {
        var pair = new BattlePair();
        var a = pair.a;
        a.panel.findMatch();
        pair.Step(3);

        MemoryRelayNetwork.DropLink(a.link);
        pair.Step(3);
        var told = a.panel.linkLostTxt!.activeSelf && !a.mode.isSearching;
        pair.StepSeconds(MultiMode.ReconnectDelay + 0.5f);

        Assert.True(told);
        Assert.True(a.mode.photonManager.isConnected && a.panel.findMatchBtn.activeSelf);
    }

    private static void Press(BattlePair pair, Key key)
    {
        pair.a.engine.input.KeyDown(key);
        pair.Step();
        pair.a.engine.input.KeyUp(key);
        pair.Step();
    }
}
