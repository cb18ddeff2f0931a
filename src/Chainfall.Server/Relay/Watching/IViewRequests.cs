namespace Chainfall.Server.Relay.Watching;

/// <summary>A new watcher's request for the view it starts from, to every node that holds a player of the battle.</summary>
public sealed record ViewRequest(string RoomId, string ConnectionId, DateTimeOffset StartedAt);

/// <summary>Carries a watcher's request for its starting view to the nodes whose players it shows.</summary>
public interface IViewRequests
{
    Task AskAsync(ViewRequest request);
}

/// <summary>A single node holds both players: it answers itself.</summary>
public sealed class LocalViewRequests(LiveBattles live) : IViewRequests
{
    public Task AskAsync(ViewRequest request) => live.PostViewAsync(request);
}
