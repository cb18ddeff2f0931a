/*
 * Drives two games, or one game and a hand-scripted peer, over an in-memory relay and checks how a
 * battle is left, given up or taken up again. BattlePair supplies the games A and B, and game time
 * passes only when a test steps the pair. Meet brings A together with a peer that stops answering
 * at a chosen point, and Press taps a key on A. State that a later step would change is read into
 * a local first and asserted at the end. The services, Vars and options are static, so Dispose
 * resets them after a test.
 */
using Chainfall.Engine.Input;
using Chainfall.Game.Battle;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Game.Texts;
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
        ChainfallGame.Options = new GameOptions();
    }

    /// <summary>
    /// The value names the message that stays out. It also fixes A's role: A opens the room in the
    /// first and last case and joins the peer's room in the second.
    /// </summary>
    public enum Silence { OpenerGetsNoCard, JoinerGetsNoStart, NoBoardAfterTheStart }

    /// <summary>A meets a peer that answers only as far as <paramref name="silence"/> allows.</summary>
    private static (BattlePair Pair, IRelayService Peer) Meet(Silence silence)
    {
        var pair = new BattlePair();
        var peer = pair.Peer("acct-h", "Hush");
        var a = pair.A;
        // The order decides who opens the room. With the peer's room already there, A's search
        // joins it; otherwise A searches first and gets three frames to open a room that the peer
        // can join.
        if (silence == Silence.JoinerGetsNoStart)
        {
            peer.CreateRoom();
            a.Panel.findMatch();
        }
        else
        {
            a.Panel.findMatch();
            pair.Step(3);
            peer.JoinRandomRoom();
        }
        pair.Step(3);
        if (silence == Silence.NoBoardAfterTheStart)
        {
            // The card is written by hand because the peer is a bare relay connection with no game
            // behind it. It is enough to make A start, and after it the peer sends nothing more.
            peer.Send("USER$Hush^NULL^1^kr^0^0^0");
            pair.StepSeconds(MultiMode.StartDelay + 0.1f);
            Assert.True(a.Mode.isGameStart);
            // A's own piece must not fall and lock during the wait, or A's play could end the
            // battle before the timeout does. 1000 s is far beyond the time stepped here.
            a.Grid.downTime = a.Grid.timer = 1000f;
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
        var a = pair.A;

        // The two steps bracket the timeout: with 15 s, the first look comes after about 14 s and
        // the second after about 15.5 s. Giving up too early fails stillWaiting, too late fails
        // the checks below it.
        pair.StepSeconds(MultiMode.AnswerTimeout - 1f);
        // The silence cases leave A in different states, so any one of the three flags counts as
        // still waiting. Afterwards all three must be off.
        var stillWaiting = a.Mode.IsWaitingUser || a.Mode.IsSearching || a.Mode.isGameStart;
        pair.StepSeconds(1.5f);

        Assert.True(stillWaiting);
        Assert.False(a.Mode.isGameStart || a.Mode.IsWaitingUser || a.Mode.IsSearching);
        Assert.True(a.Panel.Node.ActiveSelf && a.Panel.findMatchBtn.ActiveSelf && a.Panel.NoAnswerTxt!.ActiveSelf);
        Assert.False(a.Mode.photonManager.photonView!.InRoom);
        // The peer may stay in a room by itself; what must not remain is a room that still holds
        // both.
        Assert.False(peer.InRoom && peer.PlayerCount > 1);
        // Being left without an answer is neither a win nor a loss, so the stored counts stay at
        // zero.
        Assert.Equal((0, 0, 0), (a.Prefs.GetInt("winCount"), a.Prefs.GetInt("loseCount"), a.Prefs.GetInt("pointCount")));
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
        var a = pair.A;
        var peer = pair.Peer("acct-h", "Hush");
        a.Panel.findMatch();
        // The cancel button comes up only after CancelDelay, so the search runs just past it
        // before cancelShown is read.
        pair.StepSeconds(connectPanel.CancelDelay + 0.1f);
        if (stage != Stage.Searching)
        {
            peer.JoinRandomRoom();
            pair.Step(3);
        }
        // Three frames after the card A is still in the delay before the start, which is the last
        // moment at which cancelling is tested.
        if (stage == Stage.Starting)
        {
            peer.Send("USER$Hush^NULL^1^kr^0^0^0");
            pair.Step(3);
            Assert.True(a.Mode.IsStarting);
        }

        var cancelShown = a.Panel.closeBtn.ActiveSelf;
        if (escape)
            Press(pair, Key.Escape);
        else
            a.Panel.findMatchcancelClick();
        // Waits past the whole StartDelay so that a start left pending by the cancel would fire
        // and be caught by the isGameStart check.
        pair.StepSeconds(MultiMode.StartDelay + 0.5f);

        Assert.True(cancelShown);
        Assert.False(a.Mode.isGameStart || a.Mode.IsSearching || a.Mode.IsWaitingUser || a.Mode.IsStarting);
        Assert.True(a.Panel.Node.ActiveSelf && a.Panel.findMatchBtn.ActiveSelf && a.Panel.backBtn.ActiveSelf);
        Assert.False(a.Mode.photonManager.photonView!.InRoom);
        Assert.False(peer.InRoom && peer.PlayerCount > 1);
    }

    [Fact]
    public void EscapeLeavesTheResultAndThenTheMatchMaking()
    {
        var pair = new BattlePair();
        var a = pair.A;
        pair.Match();
        // The battle is ended directly on A, which brings up the result panel without a game being
        // played out.
        a.Mode.gameEnd();
        pair.Step(3);

        // The two presses must do different things: the first closes the result and stays in the
        // scene, the second leaves the scene. The state between them is kept in backAtMatchMaking,
        // because the second press would wipe it out.
        Press(pair, Key.Escape);
        var backAtMatchMaking = a.Panel.Node.ActiveSelf && !a.Result.Node.ActiveSelf;
        Press(pair, Key.Escape);
        pair.StepSeconds(1f);

        Assert.True(backAtMatchMaking);
        Assert.NotEqual(Scenes.MultiScene.Name, a.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void HomeFromThePauseLeavesAFreshMatchMakingAndTheNextBattlesPadWorksAfterALock()
    {
        var pair = new BattlePair();
        var (a, b) = (pair.A, pair.B);
        pair.Match();
        Press(pair, Key.Escape);
        Assert.True(a.Mode.isPause && a.Mode.pausePanel.ActiveSelf);

        a.Mode.homeBtnClick();
        pair.Step(3);
        // Read before the next match, which turns the pad on again and hides the find button's
        // state from the final asserts.
        var fresh = !a.Mode.isPause && !a.Mode.pausePanel.ActiveSelf && !a.Mode.controller.enabledController && a.Panel.findMatchBtn.ActiveSelf;
        // B has to go home too, so that both games are back at the match-making when the pair is
        // matched a second time.
        b.Mode.homeBtnClick();
        pair.Step(3);
        pair.Match();
        a.Grid.downTime = a.Grid.timer = 1000f;
        // A pad that is on at the start could still stay off after a piece locks, so a lock is
        // played and settled before the pad is checked.
        a.Lock(4, 0, 10, 5);
        pair.Settle();

        Assert.True(fresh);
        Assert.True(a.Mode.isGameStart && a.Mode.controller.enabledController);
    }

    /// <summary>
    /// Named from A's point of view: Own drops A's link, Opponent drops B's.
    /// </summary>
    public enum Drop { Own, Opponent }

    [Theory]
    [InlineData(Drop.Own)]
    [InlineData(Drop.Opponent)]
    public void ADroppedLinkHoldsBothGamesUnderACountdownAndPlayGoesOnAfterTheBoardsAndACount(Drop whose)
    {
        var pair = new BattlePair();
        var (a, b) = (pair.A, pair.B);
        pair.Match();
        var (dropped, stayer) = whose == Drop.Own ? (a, b) : (b, a);
        dropped.Lock(4, 0, 12, 1);
        // The first lock is settled while the link is up, so both sides agree on the board before
        // the drop. Only the cell set after it is unknown to the other side.
        pair.Settle();

        MemoryRelayNetwork.DropLink(dropped.Link);
        // A lock whose message went down with the link: only the snapshot brings it to the other side.
        dropped.Grid.Board.SetCode(0, 10, 3);
        pair.Step(1);
        // The grid is stopped through isGameEnd while the mode's isGameStart stays true: the
        // battle is held, not over. Both players must be in this state, whichever link dropped.
        var waiting = new[] { a, b }.All(p => p.Mode.BattleReturn.IsWaiting && p.Mode.BattleReturn.Panel.ActiveSelf && p.Grid.isGameEnd
            && !p.Mode.controller.enabledController && p.Mode.isGameStart);
        // Looks half a second before the count ends and, after the next step, about half a second
        // after it, so a count that is too short or too long fails.
        pair.StepSeconds(BattleReturn.ResumeCount - 0.5f);
        var stillCounting = new[] { a, b }.All(p => p.Mode.BattleReturn.IsWaiting && !p.Mode.controller.enabledController);
        pair.StepSeconds(1f);

        Assert.True(waiting);
        Assert.Contains(stayer.Log.Lines, l => l.EndsWith($"its place is held for {MemoryRelayNetwork.HoldSeconds} s", StringComparison.Ordinal));
        Assert.True(stillCounting);
        foreach (var p in new[] { a, b })
        {
            Assert.False(p.Mode.BattleReturn.IsWaiting || p.Mode.BattleReturn.Panel.ActiveSelf);
            Assert.True(p.Mode.isGameStart && p.Mode.controller.enabledController && !p.Grid.isGameEnd);
        }
        // The stayer's referee copy must match the dropped player's whole board, including the
        // cell that was never sent as a lock. That cell, code 3 at (0, 10), is then looked up as
        // '3' in the stayer's miniature.
        Assert.Equal(BoardSnapshot.Write(dropped.Grid.Board), BoardSnapshot.Write(stayer.Grid.RefereeBoard));
        Assert.Equal('3', stayer.Mini(1)[0][10]);
        // One return costs one board message from each side; a second would mean the exchange was
        // repeated.
        Assert.Single(dropped.Kinds, k => k == BattleCodec.Board);
        Assert.Single(stayer.Kinds, k => k == BattleCodec.Board);
        Assert.Empty(a.Log.Errors.Concat(b.Log.Errors));
    }

    [Fact]
    public void AReturnWhoseOtherBoardNeverComesCountsAfterTheWaitInsteadOfWaitingForGood()
    {
        var pair = new BattlePair();
        var a = pair.A;
        pair.Match();

        // The relay says the other player went and came back, but its board never arrives.
        a.Mode.BattleReturn.OpponentAway(15);
        a.Mode.BattleReturn.OpponentBack();
        pair.StepSeconds(BattleReturn.BoardWait - 0.5f);
        var stillWaiting = a.Mode.BattleReturn.IsWaiting && a.Mode.BattleReturn.waitTxt.Value == UiText.Of(BattleReturn.Exchanging);
        // Together with the step before, this reaches BoardWait + ResumeCount + 0.5 s: the wait
        // for the board ends first, and only then does the count run.
        pair.StepSeconds(1f + BattleReturn.ResumeCount);

        Assert.True(stillWaiting);
        Assert.True(a.Mode.isGameStart && !a.Mode.BattleReturn.IsWaiting && a.Mode.controller.enabledController && !a.Grid.isGameEnd);
        Assert.Single(a.Kinds, k => k == BattleCodec.Board);
        Assert.Contains(a.Log.Lines, l => l.Contains("board did not come", StringComparison.Ordinal));
    }

    [Fact]
    public void APlayerNotBackInTimeLosesAndTheOneWhoStayedWins()
    {
        var pair = new BattlePair();
        var (a, b) = (pair.A, pair.B);
        pair.Match();

        MemoryRelayNetwork.DropLink(a.Link);
        // Ends the held time at once, so the test need not step through the whole hold.
        MemoryRelayNetwork.EndHold(a.Link);
        pair.Step(3);

        foreach (var p in new[] { a, b })
            Assert.True(!p.Mode.isGameStart && p.Result.Node.ActiveSelf && !p.Mode.BattleReturn.IsWaiting && !p.Mode.BattleReturn.Panel.ActiveSelf);
        Assert.True(a.Result.loseTxt.ActiveSelf && !a.Result.winTxt.ActiveSelf);
        Assert.True(b.Result.winTxt.ActiveSelf && !b.Result.loseTxt.ActiveSelf);
        // The loss is stored on the absent player's side as well, so dropping the link is no way
        // round a defeat.
        Assert.Equal((0, 1), (a.Prefs.GetInt("winCount"), a.Prefs.GetInt("loseCount")));
        Assert.Equal((1, 0), (b.Prefs.GetInt("winCount"), b.Prefs.GetInt("loseCount")));
    }

    [Fact]
    public void ALinkTakenOverByAnotherWindowMidBattleEndsItWithoutAResult()
    {
        var pair = new BattlePair();
        var a = pair.A;
        pair.Match();

        // The relay closed this link because the account connected again elsewhere: there is no place to take back.
        a.Mode.LinkLost(replaced: true);
        pair.Step(3);

        Assert.True(!a.Mode.isGameStart && !a.Mode.BattleReturn.IsWaiting && a.Result.Node.ActiveSelf && a.Result.VoidTxt!.ActiveSelf);
        // With the link taken over there is no opponent to reach from here, so no rematch is
        // offered.
        Assert.False(a.Result.ReplayEnabled);
        Assert.Equal((0, 0, 0), (a.Prefs.GetInt("winCount"), a.Prefs.GetInt("loseCount"), a.Prefs.GetInt("pointCount")));
    }

    [Fact]
    public void ALinkLostAtTheMatchMakingIsSaidAndTriedAgain()
    {
        var pair = new BattlePair();
        var a = pair.A;
        a.Panel.findMatch();
        pair.Step(3);

        MemoryRelayNetwork.DropLink(a.Link);
        pair.Step(3);
        // The search must be dropped together with the link; the notice is read now, before the
        // reconnect can change the panel.
        var told = a.Panel.LinkLostTxt!.ActiveSelf && !a.Mode.IsSearching;
        pair.StepSeconds(MultiMode.ReconnectDelay + 0.5f);

        Assert.True(told);
        Assert.True(a.Mode.photonManager.IsConnected && a.Panel.findMatchBtn.ActiveSelf);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for one. Without the frame after KeyUp, a second
    /// Press of the same key could not be told from one long hold.
    /// </summary>
    private static void Press(BattlePair pair, Key key)
    {
        pair.A.Engine.Input.KeyDown(key);
        pair.Step();
        pair.A.Engine.Input.KeyUp(key);
        pair.Step();
    }
}
