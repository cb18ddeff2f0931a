namespace Chainfall.Protocol.Relay;

/// <summary>Notifications the watch hub sends to a watcher; the method names are the wire names.</summary>
public interface IWatchClient
{
    /// <summary>Both boards as they stand; what is relayed after it applies on top.</summary>
    Task Watching(BattleView view);

    /// <summary>Messages the players of the watched battle sent each other since the last batch, in order; numbers up to
    /// the view's were in the view.</summary>
    Task Relayed(IReadOnlyList<WatchedMessage> messages);

    /// <summary>The watch is over or was refused; <paramref name="reason"/> is one of <see cref="WatchRefusals"/>.</summary>
    Task WatchEnded(string reason);
}
