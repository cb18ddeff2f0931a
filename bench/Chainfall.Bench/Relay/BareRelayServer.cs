/*
 * Hosts the bare hub in this process and hands out client pairs for it, with the same PairAsync
 * shape as the real relay server, so the suite can run identical measurements on both. StartAsync
 * must finish before a pair is made, because the clients connect to the address the running host
 * reports.
 */
using Chainfall.Protocol.Relay;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Chainfall.Bench.Relay;

/// <summary>A web host on 127.0.0.1 serving only <see cref="BareRelayHub"/>.</summary>
public sealed class BareRelayServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _rooms;

    private BareRelayServer(WebApplication app) => _app = app;

    public Uri Address => new(_app.Urls.First());

    public static async Task<BareRelayServer> StartAsync()
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; Address reads the real one from the host after
        // the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddSignalR(o => o.MaximumReceiveMessageSize = 64 * 1024);
        var app = builder.Build();
        app.MapHub<BareRelayHub>("/bare");
        await app.StartAsync();
        return new BareRelayServer(app);
    }

    /// <summary>Two connected clients that share a new group.</summary>
    public async Task<(BenchPeer, BenchPeer)> PairAsync()
    {
        var room = $"room{Interlocked.Increment(ref _rooms)}";
        return (await PeerAsync(room), await PeerAsync(room));
    }

    private async Task<BenchPeer> PeerAsync(string room)
    {
        var connection = new HubConnectionBuilder().WithUrl(new Uri(Address, "/bare")).Build();
        var peer = new BenchPeer(text => connection.SendAsync(nameof(BareRelayHub.Send), room, text), connection.DisposeAsync);
        // The handler is registered before the connection starts, so no early message is missed.
        connection.On<RelayMessage>(nameof(IRelayClient.MessageReceived), m => peer.Deliver(m.Text));
        await connection.StartAsync();
        // InvokeAsync waits until the hub's Join has completed, so both peers are in the group
        // when PairAsync returns.
        await connection.InvokeAsync(nameof(BareRelayHub.Join), room);
        return peer;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
