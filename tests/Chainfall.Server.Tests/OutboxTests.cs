using Chainfall.Game.Replays;
using Chainfall.Online.Accounts;
using Chainfall.Online.GameServices;
using Chainfall.Online.Outbox;
using Chainfall.Online.Scores;
using Chainfall.Protocol;
using Chainfall.Server.Tests.Support;

namespace Chainfall.Server.Tests;

/// <summary>Online writes made while the server is away wait in the profile and arrive once it answers again.</summary>
public sealed class OutboxTests : IAsyncLifetime
{
    private readonly string _directory = Directory.CreateTempSubdirectory("chainfall-outbox-").FullName;
    private ServerHost? _host;

    private string serverData => Path.Combine(_directory, "server");

    private string profile => Path.Combine(_directory, "profile");

    public async Task InitializeAsync() => _host = await ServerHost.StartAsync(new Uri("http://127.0.0.1:0"), serverData);

    public async Task DisposeAsync()
    {
        if (_host != null)
            await _host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_directory, recursive: true);
    }

    /// <summary>One run of the program as far as its online writes go: its own HTTP client, session and services
    /// over the profile's credentials and outbox; counts the score posts that reached a server.</summary>
    private sealed class ProgramRun : IDisposable
    {
        private readonly CountingHandler _count = new();

        public ProgramRun(Uri server, string profile)
        {
            // Long enough for a first score to start a verifier worker and re-play its game on a busy machine.
            http = new HttpClient(_count) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
            outbox = new WriteOutbox(Path.Combine(profile, "online", "outbox"));
            session = new OnlineSession(http, CredentialStore.ForServer(profile, server));
            services = new OnlineGameServices(session, outbox: outbox);
        }

        public HttpClient http { get; }
        public WriteOutbox outbox { get; }
        public OnlineSession session { get; }
        public OnlineGameServices services { get; }
        public int scorePosts => _count.scorePosts;

        public void Dispose()
        {
            services.Dispose();
            http.Dispose();
        }
    }

    private sealed class CountingHandler() : DelegatingHandler(new HttpClientHandler())
    {
        public int scorePosts;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var response = await base.SendAsync(request, ct);
            if (request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath.EndsWith("/scores", StringComparison.Ordinal))
                Interlocked.Increment(ref scorePosts);
            return response;
        }
    }

    [Fact]
    public async Task AScoreMadeWhileTheServerWasDownArrivesOnceAfterARestart()
    {
        var address = _host!.Address;
        int before;
        using (var first = new ProgramRun(address, profile))
        {
            var signedIn = await first.services.SignInAsync("Keeper");
            Assert.NotNull(signedIn);
            await _host.DisposeAsync();
            _host = null;

            // A stage won, with the replay the server re-plays once it is back.
            var won = RecordedReplays.Play(ReplayMode.Level, signedIn.UserName, botSteps: int.MaxValue);
            var sent = await first.services.ReportScoreAsync(ServiceIds.LeaderboardLevel, won.header.stage, ReplayCodec.Encode(won));
            var saved = await first.services.SaveAsync(signedIn.UserName, "{\"data\":\"one\"}");
            await first.services.SaveAsync(signedIn.UserName, "{\"data\":\"two\"}");

            Assert.False(sent);
            Assert.NotEqual(Game.Services.CloudStatus.Ok, saved.Status);
            Assert.Equal([OutboxKind.Score, OutboxKind.CloudRecord], first.outbox.Pending().Select(i => i.Kind));
            before = first.scorePosts;
        }

        _host = await ServerHost.StartAsync(address, serverData);
        using var second = new ProgramRun(address, profile);
        var user = await second.services.SignInAsync("Keeper");
        var again = await second.services.RetryAsync();

        Assert.NotNull(user);
        Assert.Empty(second.outbox.Pending());
        Assert.Equal(0, again);
        Assert.Equal((0, 1), (before, second.scorePosts));
        var top = await new LeaderboardClient(second.session).GetTopAsync(ServiceIds.LeaderboardLevel);
        Assert.Equal([1], top.Entries.Select(e => e.Value));
        var record = await second.services.LoadAsync(user.UserName);
        Assert.Equal("{\"data\":\"two\"}", record.Json);
    }

    [Fact]
    public async Task AWriteTheServerRefusesIsDroppedNotRetried()
    {
        using var run = new ProgramRun(_host!.Address, profile);
        await run.services.SignInAsync("Refused");

        var sent = await run.services.ReportScoreAsync("no-such-board", 10);

        Assert.False(sent);
        Assert.Empty(run.outbox.Pending());
    }
}
