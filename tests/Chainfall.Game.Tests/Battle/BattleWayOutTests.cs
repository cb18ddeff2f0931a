using Chainfall.Engine.Input;
using Chainfall.Game.Battle;
using Chainfall.Game.Services;
using Chainfall.Game.State;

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
    public void ALostLinkEndsTheBattleOnBothSidesWithoutAResultAndHomeConnectsAgain(Drop whose)
    {
        var pair = new BattlePair();
        var (a, b) = (pair.a, pair.b);
        pair.Match();

        MemoryRelayNetwork.DropLink(whose == Drop.Own ? a.link : b.link);
        pair.Step(3);
        var bothVoid = new[] { a, b }.All(p => !p.mode.isGameStart && p.result.node.activeSelf && p.result.voidTxt!.activeSelf
            && !p.result.winTxt.activeSelf && !p.result.loseTxt.activeSelf && !p.result.replayEnabled);
        foreach (var p in new[] { a, b })
            p.result.homeBtnClick();
        pair.Step(5);

        Assert.True(bothVoid);
        foreach (var p in new[] { a, b })
        {
            Assert.Equal((0, 0, 0), (p.prefs.GetInt("winCount"), p.prefs.GetInt("loseCount"), p.prefs.GetInt("pointCount")));
            Assert.True(p.mode.photonManager.isConnected);
            Assert.True(p.panel.findMatchBtn.activeSelf && !p.panel.connectingLoading!.activeSelf);
        }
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
