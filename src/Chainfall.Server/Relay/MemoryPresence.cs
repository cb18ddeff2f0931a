using System.Collections.Concurrent;

namespace Chainfall.Server.Relay;

/// <summary>The presence of a single node: nothing can die apart from the node itself, so nothing expires.</summary>
public sealed class MemoryPresence : IPresence
{
    private readonly ConcurrentDictionary<string, string> _current = new();

    public Task ClaimAsync(string accountId, string connectionId)
    {
        _current[accountId] = connectionId;
        return Task.CompletedTask;
    }

    public Task ReleaseAsync(string accountId, string connectionId)
    {
        _current.TryRemove(new KeyValuePair<string, string>(accountId, connectionId));
        return Task.CompletedTask;
    }

    public Task<bool[]> RenewAsync(IReadOnlyList<RelayConnection> connections) =>
        Task.FromResult(connections.Select(c => _current.TryGetValue(c.Member.AccountId, out var current) && current == c.Id).ToArray());
}
