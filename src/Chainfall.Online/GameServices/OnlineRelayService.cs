/*
 * Joins the game's relay calls to a RelayClient through two queues. Requests are chained by Run
 * and execute one at a time on the thread pool; notifications and answers come back through _post,
 * where the room state changes just before the game's event is raised. Connect, CreateRoom,
 * LeaveRoom and Rejoin also change state directly, so they belong on the thread that drains _post.
 * The usual order is Connect, Ready, join or create, RoomJoined, then Send. After a dropped link,
 * Rejoin uses the room id and master role kept from before.
 */
using Chainfall.Game.Services;
using Chainfall.Online.Relay;
using Chainfall.Protocol.Relay;
using Chainfall.Rules.Text;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Online.GameServices;

/// <summary>
/// The game's relay interface on the Chainfall relay hub. Notifications of the connection are handed
/// to <c>post</c> (the engine's main-thread queue) in arrival order; sends leave in call order.
/// </summary>
public sealed class OnlineRelayService : IRelayService
{
    private readonly RelayClient _client;
    private readonly Action<Action> _post;
    private readonly ILogger _log;
    private readonly Lock _sendGate = new();
    /// <summary>
    /// The tail of the request chain; read and replaced only under _sendGate.
    /// </summary>
    private Task _sending = Task.CompletedTask;
    /// <summary>
    /// True from Connect until its answer has run on the post queue, so a second call in between
    /// queues nothing.
    /// </summary>
    private bool _connecting;
    private string? _closingReason;

    // The room this player is in, kept when the link drops so that the place held there can be taken back.
    private string? _roomId;
    /// <summary>
    /// Taken from IsMaster when the link closes, since ResetRoom clears that, and given back by a
    /// successful Rejoin.
    /// </summary>
    private bool _wasMaster;

    // A return is under way: the other player's board may come before the answer to it does.
    private bool _rejoining;

    public OnlineRelayService(RelayClient client, Action<Action> post, ILogger<OnlineRelayService>? log = null)
    {
        _client = client;
        _post = post;
        _log = log ?? NullLogger<OnlineRelayService>.Instance;
        client.Joined += room => _post(() =>
        {
            // IsMaster is left alone here: CreateRoom has already set it, and a random join does
            // not.
            _roomId = room.RoomId;
            InRoom = true;
            PlayerCount = room.Members.Count;
            RoomJoined?.Invoke();
        });
        client.JoinFailed += reason => _post(() =>
        {
            // Takes back the role that CreateRoom claimed before the answer.
            IsMaster = false;
            JoinRandomFailed?.Invoke(reason);
        });
        client.PlayerEntered += player => _post(() =>
        {
            // A notification may still be queued when the player leaves or the link closes.
            // Without this check it would raise the count from 0 to 1 with no room.
            if (!InRoom)
                return;
            PlayerCount++;
            PlayerEntered?.Invoke(player.UserName);
        });
        client.PlayerLeft += player => _post(() =>
        {
            if (!InRoom)
                return;
            // The player still in the room counts as one, so 2 falls to 1 and a further departure
            // stays at 1.
            PlayerCount = Math.Max(1, PlayerCount - 1);
            PlayerLeft?.Invoke(player.UserName);
        });
        client.PlayerLost += player => _post(() =>
        {
            if (!InRoom)
                return;
            PlayerCount = Math.Max(1, PlayerCount - 1);
            PlayerLost?.Invoke(player.UserName);
        });
        client.PlayerAway += (player, seconds) => _post(() =>
        {
            // The count stays as it is, because an absent player's place is still held; PlayerLost
            // is what lowers it.
            if (InRoom)
                PlayerAway?.Invoke(player.UserName, seconds);
        });
        client.PlayerBack += player => _post(() =>
        {
            if (InRoom)
                PlayerBack?.Invoke(player.UserName);
        });
        client.RoomClosed += reason => _post(() =>
        {
            if (!InRoom)
                return;
            ResetRoom();
            // A closed room cannot be returned to, so the next Rejoin fails at once. A dropped
            // link keeps the id.
            _roomId = null;
            RoomClosed?.Invoke(reason);
        });
        client.Closing += reason => _post(() =>
        {
            // Kept for the Closed handler, which prefers it to the connection's error text and
            // then clears it.
            _closingReason = reason;
            if (reason == RelayRefusals.Replaced)
                Replaced?.Invoke();
        });
        client.MessageReceived += message => _post(() =>
        {
            // InRoom is still false until the answer to a rejoin is handled, so without the second
            // test a board arriving earlier would be dropped.
            if (InRoom || _rejoining)
                MessageReceived?.Invoke(message.SenderId, message.Text);
        });
        client.MessageRefused += reason => _log.LogWarning("Relay refused a message: {Reason}", LogText.Payload(reason));
        client.Closed += error => _post(() =>
        {
            IsConnected = false;
            // Has to come before ResetRoom, which sets IsMaster to false.
            _wasMaster = IsMaster;
            ResetRoom();
            var reason = _closingReason ?? error?.Message ?? "closed";
            _closingReason = null;
            Disconnected?.Invoke(reason);
        });
    }

    public bool IsConnected { get; private set; }

    public bool InRoom { get; private set; }

    public bool IsMaster { get; private set; }

    public int PlayerCount { get; private set; }

    public event Action? Ready;

    public event Action<string>? Disconnected;

    public event Action<string>? JoinRandomFailed;

    public event Action? RoomJoined;

    public event Action<string>? PlayerEntered;

    public event Action<string>? PlayerLeft;

    public event Action<string>? PlayerLost;

    public event Action<string>? RoomClosed;

    public event Action? Replaced;

    public event Action<string, int>? PlayerAway;

    public event Action<string>? PlayerBack;

    public event Action<string?>? Rejoined;

    public event Action<string, bool>? RejoinFailed;

    public event Action<string, string>? MessageReceived;

    /// <summary>Connects unless connected or already connecting; the answer is <see cref="Ready"/> or <see cref="Disconnected"/>.</summary>
    public void Connect()
    {
        if (IsConnected || _connecting)
            return;
        _connecting = true;
        Run("connect", async () =>
        {
            try
            {
                await _client.ConnectAsync();
            }
            catch (Exception e) when (e is HttpRequestException or InvalidOperationException or IOException or TaskCanceledException)
            {
                // The failure is caught here, not left to Run, which would only log it:
                // _connecting would stay true and block every later Connect. Disconnected is thus
                // also raised for a link that never came up.
                _post(() =>
                {
                    _connecting = false;
                    Disconnected?.Invoke(e.Message);
                });
                return;
            }
            _post(() =>
            {
                _connecting = false;
                IsConnected = true;
                Ready?.Invoke();
            });
        });
    }

    public void JoinRandomRoom()
    {
        if (IsConnected && !InRoom)
            Run("join", () => _client.JoinRandomRoomAsync());
    }

    public void CreateRoom()
    {
        if (!IsConnected || InRoom)
            return;
        // Claimed before the request so that listeners of RoomJoined already see the right role.
        IsMaster = true;
        Run("create", () => _client.CreateRoomAsync());
    }

    public void LeaveRoom()
    {
        if (!IsConnected || !InRoom)
            return;
        // The state is cleared without waiting for the server, so late notifications from this
        // room are ignored.
        ResetRoom();
        _roomId = null;
        Run("leave", () => _client.LeaveRoomAsync());
    }

    public void Rejoin()
    {
        if (InRoom)
            return;
        if (_roomId is not { } roomId)
        {
            // Raised before Rejoin returns, on the caller's thread and not through _post. The true
            // marks the failure as final.
            RejoinFailed?.Invoke(RelayRefusals.NoPlaceHeld, true);
            return;
        }
        _rejoining = true;
        Run("rejoin", async () =>
        {
            try
            {
                // Asks the client itself when the request's turn comes, as an earlier queued
                // request may have connected by then. Ready is not raised on this path; Rejoined
                // is the answer.
                if (!_client.IsConnected)
                    await _client.ConnectAsync();
                var room = await _client.RejoinAsync(roomId);
                _post(() =>
                {
                    _rejoining = false;
                    IsConnected = true;
                    InRoom = true;
                    IsMaster = _wasMaster;
                    PlayerCount = room.Members.Count;
                    Rejoined?.Invoke(room.HeldBoard);
                });
            }
            catch (HubException e)
            {
                // The server says why in the message; only "not gone yet" leaves the place to ask for again.
                var final = !e.Message.Contains(RelayRefusals.NotGoneYet, StringComparison.Ordinal);
                // With NotGoneYet in the message, final is false and the room id stays for another
                // try. Any other refusal forgets it, and the next Rejoin reports NoPlaceHeld.
                _post(() =>
                {
                    _rejoining = false;
                    // Connecting may have worked although the return was refused, so the client's
                    // own state is copied.
                    IsConnected = _client.IsConnected;
                    if (final)
                        _roomId = null;
                    RejoinFailed?.Invoke(e.Message, final);
                });
            }
            catch (Exception e) when (e is HttpRequestException or InvalidOperationException or IOException or TaskCanceledException)
            {
                _post(() =>
                {
                    _rejoining = false;
                    IsConnected = _client.IsConnected;
                    // A transport failure says nothing about the held place, so it is not final
                    // and the room id is kept.
                    RejoinFailed?.Invoke(e.Message, false);
                });
            }
        });
    }

    public void Disconnect()
    {
        // IsConnected and the room state stay until the client's Closed notification is handled.
        if (IsConnected)
            Run("disconnect", () => _client.DisconnectAsync());
    }

    public void Send(string text)
    {
        // Checked when called, not when the request's turn comes; text sent outside a room is
        // dropped silently.
        if (!InRoom)
            return;
        Run("send", () => _client.SendAsync(text));
    }

    private void ResetRoom()
    {
        InRoom = false;
        IsMaster = false;
        PlayerCount = 0;
    }

    // Every request goes after the one before it, so messages leave in the order they were sent.
    private void Run(string what, Func<Task> request)
    {
        // Without the lock, two callers could continue the same task, and their requests would run
        // side by side.
        lock (_sendGate)
        {
            // Unwrap makes the tail finish with the request itself and not at its first await,
            // which keeps the order. The continuation runs even if the task before it faulted, so
            // one failure does not stop the chain.
            _sending = _sending.ContinueWith(async _ =>
            {
                try
                {
                    await request();
                }
                catch (Exception e) when (e is HttpRequestException or InvalidOperationException or IOException or TaskCanceledException or ArgumentException)
                {
                    _log.LogWarning("Relay {What} failed: {Reason}", what, LogText.Payload(e.Message));
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }
}
