using Chainfall.Game.Services;

namespace Chainfall.Game.Battle.Computer;

/// <summary>
/// A relay whose only other player is the computer: always connected, a room is opened at once and
/// the computer enters it, and messages cross through the given post action (the engine's main-thread
/// queue), one frame later, as they would over a network. Leaving the room ends the computer's battle.
/// </summary>
public sealed class ComputerRelay : IRelayService
{
    /// <summary>The account id the computer's messages carry.</summary>
    public const string ComputerId = "computer";

    private readonly ComputerSide _side;
    private readonly Action<Action> _post;

    public ComputerRelay(ComputerSide side, Action<Action> post)
    {
        _side = side;
        _post = post;
        side.Send = text => _post(() =>
        {
            if (InRoom)
                MessageReceived?.Invoke(ComputerId, text);
        });
    }

    public bool IsConnected => true;

    public bool InRoom { get; private set; }

    public bool IsMaster => InRoom;

    public int PlayerCount { get; private set; }

    public event Action? Ready;

    // A room with the computer is never lost, refused, closed or taken over.
    public event Action<string>? Disconnected
    {
        add { }
        remove { }
    }

    public event Action<string>? JoinRandomFailed
    {
        add { }
        remove { }
    }

    public event Action? RoomJoined;

    public event Action<string>? PlayerEntered;

    // A room with the computer is never lost, never refused and never left by the computer.
    public event Action<string>? PlayerLeft
    {
        add { }
        remove { }
    }

    public event Action<string>? PlayerLost
    {
        add { }
        remove { }
    }

    public event Action<string>? RoomClosed
    {
        add { }
        remove { }
    }

    public event Action? Replaced
    {
        add { }
        remove { }
    }

    public event Action<string, int>? PlayerAway
    {
        add { }
        remove { }
    }

    public event Action<string>? PlayerBack
    {
        add { }
        remove { }
    }

    public event Action<string?>? Rejoined
    {
        add { }
        remove { }
    }

    public event Action<string, bool>? RejoinFailed
    {
        add { }
        remove { }
    }

    public event Action<string, string>? MessageReceived;

    public void Connect() => _post(() => Ready?.Invoke());

    public void JoinRandomRoom() => CreateRoom();

    public void CreateRoom()
    {
        if (InRoom)
            return;
        InRoom = true;
        PlayerCount = 1;
        _post(() => RoomJoined?.Invoke());
        _post(() =>
        {
            if (!InRoom)
                return;
            PlayerCount = 2;
            PlayerEntered?.Invoke(ComputerStrengths.PlayerName(_side.Strength));
        });
    }

    public void LeaveRoom()
    {
        if (!InRoom)
            return;
        InRoom = false;
        PlayerCount = 0;
        _side.Stop();
    }

    public void Disconnect() => LeaveRoom();

    // The link to the computer never drops, so there is never a place to take back.
    public void Rejoin()
    {
    }

    public void Send(string text)
    {
        if (InRoom)
            _post(() => _side.Receive(text));
    }
}
