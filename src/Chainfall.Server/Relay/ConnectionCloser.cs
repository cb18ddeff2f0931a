using Chainfall.Protocol.Relay;
using Microsoft.AspNetCore.SignalR;

namespace Chainfall.Server.Relay;

/// <summary>Closes a connection of this node from inside or outside a hub call: it is told why first, then cut.</summary>
public sealed class ConnectionCloser(IHubContext<RelayHub> hub, ILogger<ConnectionCloser> log)
{
    public async Task CloseAsync(RelayConnection connection, string reason)
    {
        if (!connection.BeginClosing())
            return;
        log.LogInformation("Closing the relay connection of account {AccountId}: {Reason}", connection.Member.AccountId, reason);
        try
        {
            await hub.Clients.Client(connection.Id).Closing(reason);
        }
        finally
        {
            connection.Context.Abort();
        }
    }
}
