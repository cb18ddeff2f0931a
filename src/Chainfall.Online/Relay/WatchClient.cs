using Chainfall.Online.Accounts;
using Chainfall.Protocol;
using Chainfall.Protocol.Relay;
using Microsoft.AspNetCore.Http.Connections.Client;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Chainfall.Online.Relay;

/// <summary>
/// A connection to the watch hub: the list of battles in progress and a read-only seat at one of them.
/// Notifications arrive as events on a thread of the connection, in the order the server sent them.
/// </summary>
public sealed class WatchClient : IAsyncDisposable
{
    private readonly HubConnection _connection;

    /// <param name="configure">Transport settings, e.g. a test server's message handler.</param>
    public WatchClient(OnlineSession session, Action<HttpConnectionOptions>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        _connection = new HubConnectionBuilder()
            .WithUrl(new Uri(session.Server, Routes.WatchHub), o =>
            {
                o.AccessTokenProvider = async () => await session.GetTokenAsync();
                configure?.Invoke(o);
            })
            .AddJsonProtocol(o => o.PayloadSerializerOptions.TypeInfoResolverChain.Insert(0, ProtocolJson.Default))
            .Build();
        // The node drops a connection it has not heard from for a few seconds, watchers' too.
        _connection.ServerTimeout = RelayClient.ServerTimeout;
        _connection.KeepAliveInterval = RelayClient.KeepAlive;
        _connection.On<BattleView>(nameof(IWatchClient.Watching), view => Watching?.Invoke(view));
        _connection.On<IReadOnlyList<WatchedMessage>>(nameof(IWatchClient.Relayed), messages =>
        {
            foreach (var message in messages)
                Relayed?.Invoke(message);
        });
        _connection.On<string>(nameof(IWatchClient.WatchEnded), reason => WatchEnded?.Invoke(reason));
    }

    public event Action<BattleView>? Watching;

    public event Action<WatchedMessage>? Relayed;

    public event Action<string>? WatchEnded;

    public bool IsConnected => _connection.State == HubConnectionState.Connected;

    /// <summary>Connects when not connected yet (or any more).</summary>
    public async Task EnsureConnectedAsync(CancellationToken ct = default)
    {
        if (_connection.State == HubConnectionState.Disconnected)
            await _connection.StartAsync(ct);
    }

    public async Task<IReadOnlyList<LiveBattle>> ListLiveAsync(CancellationToken ct = default)
    {
        await EnsureConnectedAsync(ct);
        return await _connection.InvokeAsync<IReadOnlyList<LiveBattle>>(nameof(IWatchHub.ListLive), ct);
    }

    public async Task WatchAsync(string roomId, CancellationToken ct = default)
    {
        await EnsureConnectedAsync(ct);
        await _connection.InvokeAsync(nameof(IWatchHub.Watch), roomId, ct);
    }

    public Task StopWatchingAsync(CancellationToken ct = default) =>
        IsConnected ? _connection.InvokeAsync(nameof(IWatchHub.StopWatching), ct) : Task.CompletedTask;

    public ValueTask DisposeAsync() => _connection.DisposeAsync();
}
