namespace Chainfall.Game.Services;

/// <summary>The watch service of a run with no server: no battle is ever in progress.</summary>
public sealed class NoWatching(Action<Action> post) : IWatchService
{
    public event Action<IReadOnlyList<WatchedPlayer>, DateTimeOffset>? Watching
    {
        add { }
        remove { }
    }

    public event Action<string, string>? MessageReceived
    {
        add { }
        remove { }
    }

    public event Action<string>? Ended;

    public void ListLive(Action<IReadOnlyList<LiveBattleInfo>?> done) => post(() => done([]));

    public void Watch(string roomId) => post(() => Ended?.Invoke("no such battle"));

    public void StopWatching()
    {
    }
}
