using Chainfall.Engine;
using Chainfall.Game.Services;
using Chainfall.Rules.Text;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Battle;

/// <summary>
/// Stands between the battle and the relay service: connects, finds a match (a random open room, or a
/// new room of two), leaves, and carries battle messages both ways. What arrives is checked before it
/// is handed on: a message must read, must come from the player this match is with (by the account id
/// the service stamped, never by a name), and must fit the moment of the battle.
/// </summary>
public sealed class PhotonManager : Component
{
    /// <summary>The relay handle every call goes through; the scene sets it, the run's relay otherwise.</summary>
    public IRelayService? photonView;

    public MultiMode multiManager = null!;

    /// <summary>This player's name as the cards show it.</summary>
    public string NickName = "";

    /// <summary>The account id of the player this match is with; empty until the match starts.</summary>
    public string OpponentId = "";

    private IRelayService Relay => photonView ??= GameServices.Relay(Engine);

    public bool IsConnected => Relay.IsConnected;

    public bool InRoom => Relay.InRoom;

    // The service said another window of this account took the link; the disconnect that follows says no more.
    private bool _replaced;

    protected override void Awake()
    {
        var r = Relay;
        r.Ready += OnReady;
        r.Disconnected += OnDisconnected;
        r.JoinRandomFailed += OnJoinRandomFailed;
        r.RoomJoined += OnRoomJoined;
        r.PlayerEntered += OnPlayerEntered;
        r.PlayerLeft += OnPlayerLeft;
        r.PlayerLost += OnPlayerLost;
        r.RoomClosed += OnRoomClosed;
        r.Replaced += OnReplaced;
        r.PlayerAway += OnPlayerAway;
        r.PlayerBack += OnPlayerBack;
        r.Rejoined += OnRejoined;
        r.RejoinFailed += OnRejoinFailed;
        r.MessageReceived += MessageReceived;
    }

    protected override void OnDestroy()
    {
        if (photonView is not { } r)
            return;
        r.Ready -= OnReady;
        r.Disconnected -= OnDisconnected;
        r.JoinRandomFailed -= OnJoinRandomFailed;
        r.RoomJoined -= OnRoomJoined;
        r.PlayerEntered -= OnPlayerEntered;
        r.PlayerLeft -= OnPlayerLeft;
        r.PlayerLost -= OnPlayerLost;
        r.RoomClosed -= OnRoomClosed;
        r.Replaced -= OnReplaced;
        r.PlayerAway -= OnPlayerAway;
        r.PlayerBack -= OnPlayerBack;
        r.Rejoined -= OnRejoined;
        r.RejoinFailed -= OnRejoinFailed;
        r.MessageReceived -= MessageReceived;
        // Leaving the scene by any way leaves the room, so nobody waits for a player who is gone.
        if (r.IsConnected && r.InRoom)
            r.LeaveRoom();
    }

    public void connectServer() => Relay.Connect();

    public void findMatch()
    {
        OpponentId = "";
        Relay.JoinRandomRoom();
    }

    public void leaveRoom()
    {
        OpponentId = "";
        if (Relay.IsConnected && Relay.InRoom)
            Relay.LeaveRoom();
    }

    /// <summary>Takes this player's held place back after its link dropped mid-battle.</summary>
    public void Rejoin() => Relay.Rejoin();

    public void disConnect()
    {
        if (Relay.IsConnected)
            Relay.Disconnect();
    }

    /// <summary>Sends <paramref name="str"/> to the other player; this player's own copy is handled here at once.</summary>
    public void sendMessage(string str)
    {
        Relay.Send(str);
        // The service sends no copy back; of the own copies only "START" has an effect (the sender answers it too).
        if (str == BattleCodec.Start)
            multiManager.sendMyData();
    }

    public void replayRequest(string str) => sendMessage(str);

    /// <summary>A message from the other player, by the account id the service stamped on it.</summary>
    public void MessageReceived(string sender, string str)
    {
        if (!BattleCodec.TrySplit(str, out var kind, out var payload))
        {
            Engine.Log.LogWarning("dropped a battle message of {Length} characters", str?.Length ?? 0);
            return;
        }
        if (kind == BattleCodec.Start)
        {
            ReceiveStart(sender);
            return;
        }
        if (OpponentId.Length == 0 && kind == BattleCodec.User && Relay.IsMaster)
            OpponentId = sender;
        if (sender != OpponentId)
        {
            Engine.Log.LogWarning("dropped {Kind} from a player this match is not with", LogText.Payload(kind));
            return;
        }
        Engine.Log.LogInformation("MessageReceived : {Text}", LogText.Payload(str));
        if (kind is BattleCodec.Park or BattleCodec.Attack or BattleCodec.Boom or BattleCodec.End or BattleCodec.Board)
            multiManager.BoardMessageReceived();
        switch (kind)
        {
            case BattleCodec.User:
                multiManager.setUser(payload);
                break;
            case BattleCodec.Park:
                multiManager.receiveParkBlock(payload);
                break;
            case BattleCodec.End:
                multiManager.gameWin();
                break;
            case BattleCodec.Replay:
                multiManager.receiveReplay(payload);
                break;
            case BattleCodec.Attack:
                multiManager.receiveUserBlockUp(payload);
                break;
            case BattleCodec.Boom:
                multiManager.receiveAttack(payload);
                break;
            case BattleCodec.Board:
                multiManager.ReceiveBoard(payload);
                break;
        }
    }

    /// <summary>"START" counts only from the room's opener (the other player, when this one joined) while searching.</summary>
    private void ReceiveStart(string sender)
    {
        if (Relay.IsMaster || !multiManager.IsSearching || OpponentId.Length > 0)
        {
            Engine.Log.LogWarning("dropped START out of turn");
            return;
        }
        OpponentId = sender;
        multiManager.sendMyData();
    }

    private void OnReady()
    {
        Engine.Log.LogInformation("relay ready for match making");
        multiManager.IsLinkDown = false;
        if (multiManager.connectingPanel.IsAlive())
            multiManager.connectingPanel.onReady();
    }

    private void OnDisconnected(string cause)
    {
        Engine.Log.LogInformation("relay disconnected: {Cause}", LogText.Payload(cause));
        var replaced = _replaced;
        _replaced = false;
        multiManager.LinkLost(replaced);
    }

    private void OnReplaced()
    {
        Engine.Log.LogWarning("the relay closed this link: the account connected again elsewhere");
        _replaced = true;
    }

    private void OnPlayerLost(string player)
    {
        Engine.Log.LogInformation("player lost: {Player}", LogText.Payload(player));
        multiManager.PeerLost();
    }

    private void OnPlayerAway(string player, int seconds)
    {
        Engine.Log.LogInformation("player away: {Player}, place held for {Seconds} s", LogText.Payload(player), seconds);
        multiManager.PeerAway(seconds);
    }

    private void OnPlayerBack(string player)
    {
        Engine.Log.LogInformation("player back: {Player}", LogText.Payload(player));
        multiManager.BattleReturn.OpponentBack();
    }

    private void OnRejoined(string? board)
    {
        Engine.Log.LogInformation("back in the battle's room");
        multiManager.BattleReturn.Rejoined(board);
    }

    private void OnRejoinFailed(string reason, bool final) => multiManager.BattleReturn.RejoinFailed(reason, final);

    private void OnRoomClosed(string reason)
    {
        Engine.Log.LogInformation("the relay closed the room: {Reason}", LogText.Payload(reason));
        OpponentId = "";
        multiManager.RoomClosed();
    }

    private void OnJoinRandomFailed(string reason)
    {
        // A search cancelled while the service was answering must not leave a room open for someone to wait in.
        if (!multiManager.IsSearching)
            return;
        Engine.Log.LogInformation("no open room ({Reason}); opening one", LogText.Payload(reason));
        Relay.CreateRoom();
    }

    private void OnRoomJoined()
    {
        if (multiManager.IsSearching)
        {
            // Joined a room of two: its opener's "START" is due now.
            if (Relay.PlayerCount >= 2)
                multiManager.AwaitAnswer();
            return;
        }
        Engine.Log.LogInformation("left a room entered after the search was cancelled");
        Relay.LeaveRoom();
    }

    private void OnPlayerEntered(string player)
    {
        Engine.Log.LogInformation("player entered: {Player}", LogText.Payload(player));
        if (Relay.PlayerCount < 2)
        {
            Engine.Log.LogInformation("Wait other player.................");
            return;
        }
        if (Relay.IsMaster && multiManager.IsSearching)
        {
            Engine.Log.LogInformation("start game.................");
            sendMessage(BattleCodec.Start);
        }
    }

    private void OnPlayerLeft(string player)
    {
        Engine.Log.LogInformation("player left: {Player}", LogText.Payload(player));
        multiManager.peerLeft();
    }
}
