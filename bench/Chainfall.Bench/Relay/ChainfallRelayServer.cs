using Chainfall.Online.Accounts;
using Chainfall.Online.Relay;
using Chainfall.Protocol.Relay;
using Chainfall.Server;

namespace Chainfall.Bench.Relay;

/// <summary>
/// A real Chainfall node on 127.0.0.1 with SQLite in a temporary directory; its clients sign in and
/// meet through the real relay client. The send rate limit is lifted: the throughput run measures
/// capacity, and the limiter's check still runs on every message.
/// </summary>
public sealed class ChainfallRelayServer : IAsyncDisposable
{
    private readonly ServerHost _host;
    private readonly string _directory;
    private readonly HttpClient _http;

    private ChainfallRelayServer(ServerHost host, string directory)
    {
        _host = host;
        _directory = directory;
        _http = new HttpClient { BaseAddress = host.Address };
    }

    public static async Task<ChainfallRelayServer> StartAsync()
    {
        var directory = Directory.CreateTempSubdirectory("chainfall-bench-").FullName;
        var host = await ServerHost.StartAsync(new ServerSettings(new Uri("http://127.0.0.1:0"), "sqlite:" + Path.Combine(directory, "bench.db"))
        {
            Settings = new Dictionary<string, string>
            {
                ["Chainfall:RelayMessagesPerSecond"] = "1000000000",
                ["Chainfall:RelayBurst"] = "1000000000",
                // Every client signs in from 127.0.0.1.
                ["Chainfall:SignInsPerMinute"] = "1000000",
            },
        });
        return new ChainfallRelayServer(host, directory);
    }

    /// <summary>Two signed-in clients: the first opens a room, the second joins it at random (it is the only open one).</summary>
    public async Task<(BenchPeer, BenchPeer)> PairAsync()
    {
        var (hostPeer, hostRoom) = await PeerAsync(c => c.CreateRoomAsync());
        var (guestPeer, guestRoom) = await PeerAsync(c => c.JoinRandomRoomAsync());
        if (hostRoom != guestRoom)
            throw new InvalidOperationException("the pair did not meet in one room");
        return (hostPeer, guestPeer);
    }

    private async Task<(BenchPeer, string)> PeerAsync(Func<RelayClient, Task> enter)
    {
        var session = new OnlineSession(_http, new CredentialStore(Path.Combine(_directory, "profiles", Guid.NewGuid().ToString("N") + ".json")));
        await session.SignInAsync("Bench");
        var client = new RelayClient(session);
        var peer = new BenchPeer(text => client.SendAsync(text), client.DisposeAsync);
        var joined = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Joined += room => joined.TrySetResult(room.RoomId);
        client.JoinFailed += reason => joined.TrySetException(new InvalidOperationException(reason));
        client.MessageReceived += m => peer.Deliver(m.Text);
        await client.ConnectAsync();
        await enter(client);
        return (peer, await joined.Task.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _host.DisposeAsync();
        Directory.Delete(_directory, recursive: true);
    }
}
