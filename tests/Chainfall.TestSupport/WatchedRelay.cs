/*
 * Lets a test or measurement see outgoing texts without changing how the wrapped relay behaves.
 * Send is where behaviour is added; the properties, events and other calls go straight to the
 * inner relay. The wrapper keeps no room or connection state of its own, so a property gives the
 * inner relay's value at the moment it is read.
 */
using Chainfall.Game.Services;

namespace Chainfall.TestSupport;

/// <summary>
/// A relay that shows each text the player sends to <paramref name="sending"/> before passing it on, and is
/// otherwise the relay it wraps: for the tests and measurements that need to see what leaves.
/// </summary>
public sealed class WatchedRelay(IRelayService inner, Action<string> sending) : IRelayService
{
    public bool IsConnected => inner.IsConnected;
    public bool InRoom => inner.InRoom;
    public bool IsMaster => inner.IsMaster;
    public int PlayerCount => inner.PlayerCount;

    /// <summary>
    /// Handlers are attached to the inner relay itself, so this class raises nothing and has no
    /// subscriber list. A handler added here stays on the inner relay until it is removed, even
    /// when the wrapper is no longer used.
    /// </summary>
    public event Action? Ready { add => inner.Ready += value; remove => inner.Ready -= value; }
    public event Action<string>? Disconnected { add => inner.Disconnected += value; remove => inner.Disconnected -= value; }
    public event Action<string>? JoinRandomFailed { add => inner.JoinRandomFailed += value; remove => inner.JoinRandomFailed -= value; }
    public event Action? RoomJoined { add => inner.RoomJoined += value; remove => inner.RoomJoined -= value; }
    public event Action<string>? PlayerEntered { add => inner.PlayerEntered += value; remove => inner.PlayerEntered -= value; }
    public event Action<string>? PlayerLeft { add => inner.PlayerLeft += value; remove => inner.PlayerLeft -= value; }
    public event Action<string>? PlayerLost { add => inner.PlayerLost += value; remove => inner.PlayerLost -= value; }
    public event Action<string>? RoomClosed { add => inner.RoomClosed += value; remove => inner.RoomClosed -= value; }
    public event Action? Replaced { add => inner.Replaced += value; remove => inner.Replaced -= value; }
    public event Action<string, int>? PlayerAway { add => inner.PlayerAway += value; remove => inner.PlayerAway -= value; }
    public event Action<string>? PlayerBack { add => inner.PlayerBack += value; remove => inner.PlayerBack -= value; }
    public event Action<string?>? Rejoined { add => inner.Rejoined += value; remove => inner.Rejoined -= value; }
    public event Action<string, bool>? RejoinFailed { add => inner.RejoinFailed += value; remove => inner.RejoinFailed -= value; }
    public event Action<string, string>? MessageReceived { add => inner.MessageReceived += value; remove => inner.MessageReceived -= value; }

    public void Connect() => inner.Connect();
    public void JoinRandomRoom() => inner.JoinRandomRoom();
    public void CreateRoom() => inner.CreateRoom();
    public void LeaveRoom() => inner.LeaveRoom();
    public void Rejoin() => inner.Rejoin();
    public void Disconnect() => inner.Disconnect();

    public void Send(string text)
    {
        // The callback runs first, so it sees the text before the inner relay can react to it. If
        // it throws, the inner Send is not reached and the text does not leave.
        sending(text);
        inner.Send(text);
    }
}
