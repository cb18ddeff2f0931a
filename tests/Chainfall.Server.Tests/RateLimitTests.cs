/*
 * Spends the server's request budgets and checks who is refused afterwards and who is not.
 * InitializeAsync starts a host with limits small enough to use up in a few requests, and each
 * test gets a fresh host, so the budgets start full. One test tells callers apart by source
 * address, which From fixes by binding the client's sockets; the other tells them apart by
 * account, with two accounts behind one address. In both, a second caller must still be served
 * after the first is refused.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Chainfall.Online.Accounts;
using Chainfall.Protocol;
using Chainfall.Protocol.Accounts;
using Chainfall.Protocol.Scores;

namespace Chainfall.Server.Tests;

/// <summary>
/// The HTTP limits on a real listener, with clients coming from two loopback addresses (127.0.0.1 and
/// 127.0.0.2), so that "per address" is the address the node sees.
/// </summary>
public sealed class RateLimitTests : IAsyncLifetime
{
    private readonly string _directory = Directory.CreateTempSubdirectory("chainfall-limits-").FullName;
    /// <summary>
    /// Clients made by From, kept so that DisposeAsync can close them before the host stops.
    /// </summary>
    private readonly List<HttpClient> _clients = [];
    private ServerHost? _host;

    /// <summary>
    /// At 0.05 writes per second one write comes back every 20 seconds, so after the burst of 3 a
    /// quick test meets the limit before any refill.
    /// </summary>
    public async Task InitializeAsync() =>
        _host = await ServerHost.StartAsync(new ServerSettings(new Uri("http://127.0.0.1:0"), "sqlite:" + Path.Combine(_directory, "server.db"))
        {
            Settings = new Dictionary<string, string>
            {
                ["Chainfall:SignInsPerMinute"] = "6",
                ["Chainfall:WritesPerSecond"] = "0.05",
                ["Chainfall:WriteBurst"] = "3",
                // Plain writes: the limit counts them before any replay would be checked.
                ["Chainfall:CheckScores"] = "false",
            },
        });

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
            client.Dispose();
        await _host!.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_directory, recursive: true);
    }

    [Fact]
    public async Task SignInsAndRegistrationsShareOneBudgetPerAddress()
    {
        var first = From("127.0.0.1");
        var other = From("127.0.0.2");
        var answers = new List<HttpStatusCode>();
        // Three rounds of one registration and one failed sign-in make 6 requests, the whole
        // budget for a minute. Failed sign-ins must count as well, or the seventh request would
        // not be refused.
        for (var i = 0; i < 3; i++)
        {
            answers.Add(await StatusAsync(first.PostAsJsonAsync(Routes.Accounts, new RegisterRequest("Guess"))));
            answers.Add(await StatusAsync(first.PostAsJsonAsync(Routes.Sessions, new SignInRequest("someone", "wrong guess"))));
        }
        using var refused = await first.PostAsJsonAsync(Routes.Sessions, new SignInRequest("someone", "wrong guess"));
        // The same request from the other address gets 401 and not 429: it reached the credential
        // check, so its budget is separate.
        var elsewhere = await StatusAsync(other.PostAsJsonAsync(Routes.Sessions, new SignInRequest("someone", "wrong guess")));

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.Unauthorized, HttpStatusCode.OK, HttpStatusCode.Unauthorized, HttpStatusCode.OK, HttpStatusCode.Unauthorized], answers);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // Delta is set only when the header gives seconds and not a date, so this also pins the
        // form of the header.
        Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        Assert.Equal(HttpStatusCode.Unauthorized, elsewhere);
    }

    [Fact]
    public async Task WritesCountPerAccountAcrossScoresAchievementsAndRecords()
    {
        var http = From("127.0.0.1");
        // Both accounts use the same client and so the same address; only the account can explain
        // why one is refused and the other is not.
        var heavy = await SignedInAsync(http, "heavy");
        var light = await SignedInAsync(http, "light");
        var board = Routes.Scores(ServiceIds.LeaderboardLevel);

        // One write of each kind uses up the burst of 3, which shows that the kinds draw on one
        // budget.
        var spent = new List<HttpStatusCode>
        {
            await StatusAsync(heavy.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, board) { Content = JsonContent.Create(new ScoreSubmission(10)) })),
            await StatusAsync(heavy.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, Routes.Achievement(ServiceIds.AchievementScore3000)))),
            await StatusAsync(heavy.SendAsync(() => new HttpRequestMessage(HttpMethod.Put, Routes.Record(heavy.Player!.UserName)) { Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json") })),
        };
        // The fourth write. With a refill every 20 seconds, the wait it is told falls well inside
        // the range of 1 to 60 checked below.
        using var refused = await heavy.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, board) { Content = JsonContent.Create(new ScoreSubmission(20)) });
        var other = await StatusAsync(light.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, board) { Content = JsonContent.Create(new ScoreSubmission(30)) }));
        // A read by the account that has run out of writes must still be answered.
        var reads = await StatusAsync(heavy.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, Routes.Leaderboard(ServiceIds.LeaderboardLevel))));

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.NoContent], spent);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        Assert.Equal(HttpStatusCode.OK, other);
        Assert.Equal(HttpStatusCode.OK, reads);
    }

    /// <summary>
    /// The profile name serves as player name and as directory, so each account keeps its own
    /// credentials.
    /// </summary>
    private async Task<OnlineSession> SignedInAsync(HttpClient http, string profile)
    {
        var session = new OnlineSession(http, CredentialStore.ForServer(Path.Combine(_directory, profile), _host!.Address));
        await session.SignInAsync(profile);
        return session;
    }

    /// <summary>
    /// Takes a request already under way, keeps only its status and disposes the response.
    /// </summary>
    private static async Task<HttpStatusCode> StatusAsync(Task<HttpResponseMessage> call)
    {
        using var response = await call;
        return response.StatusCode;
    }

    // A client whose connections leave from the given loopback address.
    private HttpClient From(string address)
    {
        var local = IPAddress.Parse(address);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding before connecting sets the source address that the server sees; port
                    // 0 leaves the local port to the system.
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    // From here the stream owns the socket and closes it with the connection;
                    // until then a failure must dispose it in the catch below.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        var client = new HttpClient(handler) { BaseAddress = _host!.Address };
        _clients.Add(client);
        return client;
    }
}
