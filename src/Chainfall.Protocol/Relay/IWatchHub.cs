namespace Chainfall.Protocol.Relay;

/// <summary>What a watcher may ask of the watch hub. A watcher is no member of any room and sends nothing to the players.</summary>
public interface IWatchHub
{
    /// <summary>The battles in progress, the longest-running first.</summary>
    Task<IReadOnlyList<LiveBattle>> ListLive();

    /// <summary>Starts watching a battle: <see cref="IWatchClient.Watching"/> with both boards, then every relayed message;
    /// <see cref="IWatchClient.WatchEnded"/> when it is refused or over.</summary>
    Task Watch(string roomId);

    Task StopWatching();
}
