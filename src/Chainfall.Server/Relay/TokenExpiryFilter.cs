using Chainfall.Protocol.Relay;
using Microsoft.AspNetCore.SignalR;

namespace Chainfall.Server.Relay;

/// <summary>Every hub request is checked against the expiry of the caller's token; an expired connection is closed, its request not run.</summary>
public sealed class TokenExpiryFilter(RelayConnections connections, ConnectionCloser closer, TimeProvider time) : IHubFilter
{
    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var connection = connections.Get(invocationContext.Context.ConnectionId);
        if (connection is not null && connection.ExpiresAt <= time.GetUtcNow())
        {
            await closer.CloseAsync(connection, RelayRefusals.TokenExpired);
            return null;
        }
        return await next(invocationContext);
    }
}
