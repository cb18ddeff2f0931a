/*
 * Forwards every relay call and property to whichever of two relays is in use, and passes that
 * relay's notifications on as its own. Subscribers attach to the switch once and stay attached
 * while the relay behind it changes. A private Link per relay listens to its events and drops
 * those that arrive while the other relay is in use. UseOffline puts a second relay in front, and
 * LeaveRoom or Disconnect takes it away again. The single field holding the offline link decides
 * which relay is current.
 */
namespace Chainfall.Game.Services;

/// <summary>
/// The battle's one relay handle, standing for the online relay or, for a battle against the
/// computer, for the computer's. Only the relay in use is heard, so a late answer of the online relay
/// cannot reach a battle against the computer; leaving the computer's room goes back online.
/// </summary>
public sealed class RelaySwitch : IRelayService
{
    private readonly IRelayService _online;
    /// <summary>
    /// Null means the online relay is in use; everything else about the choice follows from this
    /// field.
    /// </summary>
    private Link? _offline;

    public RelaySwitch(IRelayService online)
    {
        _online = online;
        // The link need not be stored: the online relay's events hold its handlers, and it stays
        // wired for good. While a computer battle is on, its notifications are stopped by the
        // InUse check instead.
        _ = new Link(this, online);
    }

    /// <summary>A battle against the computer is on (from its search to leaving its room).</summary>
    public bool IsOffline => _offline != null;

    /// <summary>
    /// Worked out anew on each use, so a switch takes effect at once for calls, properties and the
    /// links' checks.
    /// </summary>
    private IRelayService Current => _offline?.Relay ?? _online;

    /// <summary>Uses <paramref name="relay"/> until its room is left; the online relay leaves any room it is in.</summary>
    public void UseOffline(IRelayService relay)
    {
        // The online room is left before the switch, while the online relay is still current, so
        // whatever it raises during that call still reaches subscribers.
        if (_online.InRoom)
            _online.LeaveRoom();
        // A second call without a LeaveRoom in between replaces the earlier offline relay;
        // unwiring it keeps its old link from listening on.
        _offline?.Unwire();
        _offline = new Link(this, relay);
    }

    /// <summary>
    /// These properties can change value the moment the relay is switched, without any notification
    /// being raised for it.
    /// </summary>
    public bool IsConnected => Current.IsConnected;

    public bool InRoom => Current.InRoom;

    public bool IsMaster => Current.IsMaster;

    public int PlayerCount => Current.PlayerCount;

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

    /// <summary>
    /// During a computer battle this reaches the computer's relay, and the online connection is
    /// left as it is.
    /// </summary>
    public void Connect() => Current.Connect();

    public void JoinRandomRoom() => Current.JoinRandomRoom();

    public void CreateRoom() => Current.CreateRoom();

    public void LeaveRoom()
    {
        // The room is left while the relay is still wired and current, so events raised during the
        // call pass. Those it raises later find no handler. With the online relay in use, the two
        // lines below do nothing.
        Current.LeaveRoom();
        _offline?.Unwire();
        _offline = null;
    }

    public void Rejoin() => Current.Rejoin();

    public void Disconnect()
    {
        // Against the computer, only that battle ends: the online relay is not disconnected, and
        // it becomes current again.
        if (_offline != null)
            LeaveRoom();
        else
            _online.Disconnect();
    }

    public void Send(string text) => Current.Send(text);

    /// <summary>The switch listening to one relay; what it hears passes only while that relay is in use.</summary>
    private sealed class Link
    {
        private readonly RelaySwitch _owner;

        /// <summary>
        /// Wires named methods rather than lambdas, because Unwire can only remove a handler equal
        /// to the one added. A new relay event needs a line here, one in Unwire, and a handler that
        /// checks InUse.
        /// </summary>
        public Link(RelaySwitch owner, IRelayService relay)
        {
            _owner = owner;
            this.Relay = relay;
            relay.Ready += OnReady;
            relay.Disconnected += OnDisconnected;
            relay.JoinRandomFailed += OnJoinRandomFailed;
            relay.RoomJoined += OnRoomJoined;
            relay.PlayerEntered += OnPlayerEntered;
            relay.PlayerLeft += OnPlayerLeft;
            relay.PlayerLost += OnPlayerLost;
            relay.RoomClosed += OnRoomClosed;
            relay.Replaced += OnReplaced;
            relay.PlayerAway += OnPlayerAway;
            relay.PlayerBack += OnPlayerBack;
            relay.Rejoined += OnRejoined;
            relay.RejoinFailed += OnRejoinFailed;
            relay.MessageReceived += OnMessageReceived;
        }

        public IRelayService Relay { get; }

        /// <summary>
        /// Called only for offline links. Removing a handler that is no longer attached does
        /// nothing, so a repeated call does no harm.
        /// </summary>
        public void Unwire()
        {
            Relay.Ready -= OnReady;
            Relay.Disconnected -= OnDisconnected;
            Relay.JoinRandomFailed -= OnJoinRandomFailed;
            Relay.RoomJoined -= OnRoomJoined;
            Relay.PlayerEntered -= OnPlayerEntered;
            Relay.PlayerLeft -= OnPlayerLeft;
            Relay.PlayerLost -= OnPlayerLost;
            Relay.RoomClosed -= OnRoomClosed;
            Relay.Replaced -= OnReplaced;
            Relay.PlayerAway -= OnPlayerAway;
            Relay.PlayerBack -= OnPlayerBack;
            Relay.Rejoined -= OnRejoined;
            Relay.RejoinFailed -= OnRejoinFailed;
            Relay.MessageReceived -= OnMessageReceived;
        }

        /// <summary>
        /// Compares at the moment the event arrives, not when it was wired. If the online relay
        /// raises Ready during a computer battle, Current is the computer's relay, the references
        /// differ, and the event is dropped rather than kept for later.
        /// </summary>
        private bool InUse => ReferenceEquals(_owner.Current, Relay);

        private void OnReady()
        {
            if (InUse)
                _owner.Ready?.Invoke();
        }

        private void OnDisconnected(string cause)
        {
            if (InUse)
                _owner.Disconnected?.Invoke(cause);
        }

        /// <summary>
        /// Without the check, an online search that fails after the switch would look like a failed
        /// search for the computer's room.
        /// </summary>
        private void OnJoinRandomFailed(string reason)
        {
            if (InUse)
                _owner.JoinRandomFailed?.Invoke(reason);
        }

        private void OnRoomJoined()
        {
            if (InUse)
                _owner.RoomJoined?.Invoke();
        }

        private void OnPlayerEntered(string player)
        {
            if (InUse)
                _owner.PlayerEntered?.Invoke(player);
        }

        private void OnPlayerLeft(string player)
        {
            if (InUse)
                _owner.PlayerLeft?.Invoke(player);
        }

        private void OnPlayerLost(string player)
        {
            if (InUse)
                _owner.PlayerLost?.Invoke(player);
        }

        private void OnRoomClosed(string reason)
        {
            if (InUse)
                _owner.RoomClosed?.Invoke(reason);
        }

        private void OnReplaced()
        {
            if (InUse)
                _owner.Replaced?.Invoke();
        }

        private void OnPlayerAway(string player, int seconds)
        {
            if (InUse)
                _owner.PlayerAway?.Invoke(player, seconds);
        }

        private void OnPlayerBack(string player)
        {
            if (InUse)
                _owner.PlayerBack?.Invoke(player);
        }

        /// <summary>
        /// A null board is passed on as it is; it means that the relay kept none.
        /// </summary>
        private void OnRejoined(string? board)
        {
            if (InUse)
                _owner.Rejoined?.Invoke(board);
        }

        private void OnRejoinFailed(string reason, bool final)
        {
            if (InUse)
                _owner.RejoinFailed?.Invoke(reason, final);
        }

        /// <summary>
        /// The sender's id goes through unchanged, so subscribers see the id the relay in use gave.
        /// </summary>
        private void OnMessageReceived(string sender, string text)
        {
            if (InUse)
                _owner.MessageReceived?.Invoke(sender, text);
        }
    }
}
