namespace Chainfall.Protocol.Relay;

/// <summary>Notifications the watch hub sends to a watcher; the method names are the wire names.</summary>
public interface IWatchClient
{
    /// <summary>Boards as they stand, from the node of the players in it (one view, or one per node when the players sit
    /// on two); what is relayed after it applies on top.</summary>
    Task Watching(BattleView view);

    /// <summary>Messages the players of the watched battle sent each other since the last batch, each player's in its
    /// order; a player's numbers up to its view's were in the view, and a message may come before its player's view.</summary>
    Task Relayed(IReadOnlyList<WatchedMessage> messages);

    /// <summary>The watch is over or was refused; <paramref name="reason"/> is one of <see cref="WatchRefusals"/>.</summary>
    Task WatchEnded(string reason);
}
