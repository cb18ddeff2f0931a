namespace Chainfall.Game.Services;

/// <summary>
/// An in-memory relay for tests and offline play: any number of players, rooms of two that close once
/// full, with the relay service's rules. Notifications go through the given post action (the engine's
/// main-thread queue, or a list a test drains), so they arrive the way the real service's do.
/// </summary>
public sealed class MemoryRelayNetwork(Action<Action> post)
{
    private readonly Lock _gate = new();
    private readonly List<Room> _open = [];
    private int _rooms;

    /// <summary>A player whose account id is its name.</summary>
    public IRelayService Join(string playerName) => Join(playerName, playerName);

    public IRelayService Join(string playerId, string playerName) => new Peer(this, playerId, playerName, post);

    /// <summary>A player whose notifications go to its own queue (one engine per player in one process).</summary>
    public IRelayService Join(string playerId, string playerName, Action<Action> playerPost) => new Peer(this, playerId, playerName, playerPost);

    /// <summary>Seconds this relay says a dropped player's place is held; it holds it until <see cref="EndHold"/>.</summary>
    public const int HoldSeconds = 15;

    /// <summary>The link of <paramref name="player"/> (one of this network's) breaks: it is told at once. In a room of two its
    /// place is held and the other member learns that it is away; alone, it is out and the room is gone.</summary>
    public static void DropLink(IRelayService player) => ((Peer)player).Drop();

    /// <summary>The held place of <paramref name="player"/> runs out: it is out of the room, and the other member learns that it left.</summary>
    public static void EndHold(IRelayService player) => ((Peer)player).EndHold();

    private sealed class Room(string id)
    {
        public string Id { get; } = id;

        public List<Peer> Members { get; } = [];
    }

    private sealed class Peer(MemoryRelayNetwork network, string id, string name, Action<Action> post) : IRelayService
    {
        private Room? _room;

        // The link dropped while in a room of two: the place is held, nothing reaches or leaves it.
        private bool _away;

        public bool IsConnected { get; private set; }

        public bool InRoom => _room is not null && !_away;

        public bool IsMaster { get; private set; }

        public int PlayerCount { get; private set; }

        public event Action? Ready;

        public event Action<string>? Disconnected;

        public event Action<string>? JoinRandomFailed;

        public event Action? RoomJoined;

        public event Action<string>? PlayerEntered;

        public event Action<string>? PlayerLeft;

        public event Action<string>? PlayerLost;

        // This relay never closes a room on its own and holds one peer per call of Join.
        public event Action<string>? RoomClosed { add { } remove { } }

        public event Action? Replaced { add { } remove { } }

        public event Action<string, int>? PlayerAway;

        public event Action<string>? PlayerBack;

        public event Action<string?>? Rejoined;

        public event Action<string, bool>? RejoinFailed;

        public event Action<string, string>? MessageReceived;

        public void Connect()
        {
            IsConnected = true;
            Post(() => Ready?.Invoke());
        }

        public void JoinRandomRoom()
        {
            // Searching again gives up a held place, as the real relay's grace would.
            EndHold();
            if (!IsConnected || _room is not null)
                return;
            Room? room;
            lock (network._gate)
            {
                room = network._open.FirstOrDefault();
                if (room is not null)
                {
                    network._open.Remove(room);
                    room.Members.Add(this);
                }
            }
            if (room is null)
            {
                Post(() => JoinRandomFailed?.Invoke("no open room"));
                return;
            }
            _room = room;
            IsMaster = false;
            PlayerCount = room.Members.Count;
            Post(() => RoomJoined?.Invoke());
            foreach (var other in Others(room))
                other.Post(() => other.Entered(name));
        }

        public void CreateRoom()
        {
            EndHold();
            if (!IsConnected || _room is not null)
                return;
            var room = new Room($"room{Interlocked.Increment(ref network._rooms)}");
            room.Members.Add(this);
            lock (network._gate)
                network._open.Add(room);
            _room = room;
            IsMaster = true;
            PlayerCount = 1;
            Post(() => RoomJoined?.Invoke());
        }

        public void LeaveRoom() => Leave(lost: false);

        public void Drop()
        {
            if (!IsConnected)
                return;
            IsConnected = false;
            if (_room is { Members.Count: 2 } room)
            {
                _away = true;
                foreach (var other in Others(room))
                    other.Post(() => other.Away(name));
            }
            else
                Leave(lost: true);
            Post(() => Disconnected?.Invoke("link lost"));
        }

        public void EndHold()
        {
            if (!_away)
                return;
            _away = false;
            Leave(lost: false);
        }

        public void Rejoin()
        {
            IsConnected = true;
            if (!_away || _room is not { } room)
            {
                Post(() => RejoinFailed?.Invoke("no place is held", true));
                return;
            }
            _away = false;
            Post(() => Rejoined?.Invoke(null));
            foreach (var other in Others(room))
                other.Post(() => other.Back(name));
        }

        private void Leave(bool lost)
        {
            if (_room is not { } room)
                return;
            lock (network._gate)
            {
                room.Members.Remove(this);
                if (room.Members.Count == 0)
                    network._open.Remove(room);
            }
            _room = null;
            IsMaster = false;
            PlayerCount = 0;
            foreach (var other in Others(room))
                other.Post(() => other.Left(name, lost));
        }

        public void Disconnect()
        {
            if (!IsConnected)
                return;
            LeaveRoom();
            IsConnected = false;
            Post(() => Disconnected?.Invoke("disconnected"));
        }

        public void Send(string text)
        {
            if (!InRoom || _room is not { } room)
                return;
            foreach (var other in Others(room))
                other.Post(() => other.Deliver(id, text));
        }

        private List<Peer> Others(Room room)
        {
            lock (network._gate)
                return [.. room.Members.Where(m => m != this)];
        }

        private void Entered(string player)
        {
            if (!InRoom)
                return;
            PlayerCount++;
            PlayerEntered?.Invoke(player);
        }

        private void Left(string player, bool lost)
        {
            if (!InRoom)
                return;
            PlayerCount = Math.Max(1, PlayerCount - 1);
            if (lost)
                PlayerLost?.Invoke(player);
            else
                PlayerLeft?.Invoke(player);
        }

        private void Away(string player)
        {
            if (InRoom)
                PlayerAway?.Invoke(player, HoldSeconds);
        }

        private void Back(string player)
        {
            if (InRoom)
                PlayerBack?.Invoke(player);
        }

        private void Post(Action action) => post(action);

        private void Deliver(string sender, string text)
        {
            if (InRoom)
                MessageReceived?.Invoke(sender, text);
        }
    }
}
