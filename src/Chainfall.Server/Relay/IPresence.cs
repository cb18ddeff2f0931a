namespace Chainfall.Server.Relay;

/// <summary>
/// Which connection is the one of each account, across all nodes: a newer connection takes the place of
/// an older one, which its own node then closes. Entries live only while their node renews them, so the
/// players of a node that died are seen as gone.
/// </summary>
public interface IPresence
{
    /// <summary>Makes <paramref name="connectionId"/> the account's connection.</summary>
    Task ClaimAsync(string accountId, string connectionId);

    /// <summary>Removes the entry if it is still this connection's.</summary>
    Task ReleaseAsync(string accountId, string connectionId);

    /// <summary>Keeps this node's entries alive (the connections still current) and tells, for each connection in
    /// order, whether it is still the account's.</summary>
    Task<bool[]> RenewAsync(IReadOnlyList<RelayConnection> connections);
}
