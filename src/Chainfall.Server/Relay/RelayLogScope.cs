/*
 * Wraps hub method calls, connects and disconnects in a logging scope holding the connection id,
 * so whatever is logged further down the awaited call can be traced to one connection by log
 * providers that record scopes.
 */
using Microsoft.AspNetCore.SignalR;

namespace Chainfall.Server.Relay;

/// <summary>Puts the relay connection's id on every log line written while one of its hub calls runs.</summary>
public sealed class RelayLogScope(ILogger<RelayHub> log) : IHubFilter
{
    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        ArgumentNullException.ThrowIfNull(invocationContext);
        ArgumentNullException.ThrowIfNull(next);
        // Awaiting inside the using keeps the scope open until the hub method has finished;
        // handing back the task unawaited would end it at the first suspension.
        using (log.BeginScope(new ConnectionScope(invocationContext.Context.ConnectionId)))
            return await next(invocationContext);
    }

    public async Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        using (log.BeginScope(new ConnectionScope(context.Context.ConnectionId)))
            await next(context);
    }

    public async Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        // The id comes from the framework's context, not from RelayConnections, so it stays
        // available after the hub removes its entry there.
        using (log.BeginScope(new ConnectionScope(context.Context.ConnectionId)))
            await next(context, exception);
    }

    // A list of pairs is what structured log formatters write as named fields.
    private sealed class ConnectionScope(string connectionId) : IReadOnlyList<KeyValuePair<string, object?>>
    {
        /// <summary>
        /// Built once per scope, as it may be read again for each line logged inside.
        /// </summary>
        private readonly KeyValuePair<string, object?> _pair = new("RelayConnectionId", connectionId);

        public int Count => 1;

        /// <summary>
        /// Agrees with Count: index 0 gives the pair, 1 or -1 throws.
        /// </summary>
        public KeyValuePair<string, object?> this[int index] => index == 0 ? _pair : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
        {
            yield return _pair;
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>
        /// For formatters that print a scope as text: id "abc" gives "RelayConnectionId:abc".
        /// </summary>
        public override string ToString() => $"RelayConnectionId:{_pair.Value}";
    }
}
