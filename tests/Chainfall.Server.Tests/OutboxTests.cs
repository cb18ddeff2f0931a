/*
 * Plays a program that loses its server and is later started again, to check that queued writes
 * survive on disk and are delivered once. Each ProgramRun has its own HTTP client, session and
 * services, while the profile directory carries credentials and outbox from one run to the next.
 * The server likewise restarts over the same data directory, so the account is still known. A
 * counting handler under the HTTP client tells how many score posts got an answer.
 */
using Chainfall.Game.Replays;
using Chainfall.Online.Accounts;
using Chainfall.Online.GameServices;
using Chainfall.Online.Outbox;
using Chainfall.Online.Scores;
using Chainfall.Protocol;
using Chainfall.Server.Tests.Support;

namespace Chainfall.Server.Tests;

/// <summary>Online writes made while the server is away wait in the profile and arrive once it answers again.</summary>
[Collection(GameStateCollection.Name)]
public sealed class OutboxTests : IAsyncLifetime
{
    private readonly string _directory = Directory.CreateTempSubdirectory("chainfall-outbox-").FullName;
    private ServerHost? _host;

    private string ServerData => Path.Combine(_directory, "server");

    private string Profile => Path.Combine(_directory, "profile");

    public async Task InitializeAsync() => _host = await ServerHost.StartAsync(new Uri("http://127.0.0.1:0"), ServerData);

    public async Task DisposeAsync()
    {
        // Null while the test has the server down, or if the start failed.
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
            Http = new HttpClient(_count) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
            Outbox = new WriteOutbox(Path.Combine(profile, "online", "outbox"));
            Session = new OnlineSession(Http, CredentialStore.ForServer(profile, server));
            Services = new OnlineGameServices(Session, outbox: Outbox);
        }

        public HttpClient Http { get; }
        public WriteOutbox Outbox { get; }
        public OnlineSession Session { get; }
        public OnlineGameServices Services { get; }
        public int ScorePosts => _count.ScorePosts;

        public void Dispose()
        {
            // The services go before the HTTP client they send through.
            Services.Dispose();
            Http.Dispose();
        }
    }

    private sealed class CountingHandler() : DelegatingHandler(new HttpClientHandler())
    {
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int ScorePosts;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Counting comes after the await: a request that finds no server throws here and is
            // not counted, while an answer with any status is.
            var response = await base.SendAsync(request, ct);
            if (request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath.EndsWith("/scores", StringComparison.Ordinal))
                Interlocked.Increment(ref ScorePosts);
            return response;
        }
    }

    [Fact]
    public async Task AScoreMadeWhileTheServerWasDownArrivesOnceAfterARestart()
    {
        // Kept for the restart, since _host is set to null below.
        var address = _host!.Address;
        int before;
        using (var first = new ProgramRun(address, Profile))
        {
            var signedIn = await first.Services.SignInAsync("Keeper");
            Assert.NotNull(signedIn);
            // The server stops only after the sign-in, so the writes below come from a signed-in
            // player. Clearing the field keeps DisposeAsync from disposing this host again if the
            // test fails before the restart.
            await _host.DisposeAsync();
            _host = null;

            // A stage won, with the replay the server re-plays once it is back.
            var won = RecordedReplays.Play(ReplayMode.Level, signedIn.UserName, botSteps: int.MaxValue);
            var sent = await first.Services.ReportScoreAsync(ServiceIds.LeaderboardLevel, won.Header.stage, ReplayCodec.Encode(won));
            var saved = await first.Services.SaveAsync(signedIn.UserName, "{\"data\":\"one\"}");
            await first.Services.SaveAsync(signedIn.UserName, "{\"data\":\"two\"}");

            Assert.False(sent);
            Assert.NotEqual(Game.Services.CloudStatus.Ok, saved.Status);
            // Three writes leave two entries: the second save takes the place of the first, and
            // the score made earlier stays ahead of the record.
            Assert.Equal([OutboxKind.Score, OutboxKind.CloudRecord], first.Outbox.Pending().Select(i => i.Kind));
            before = first.ScorePosts;
        }

        // The address must be the same, because the profile's credentials are looked up by server,
        // and so must the data directory, which holds the account.
        _host = await ServerHost.StartAsync(address, ServerData);
        using var second = new ProgramRun(address, Profile);
        var user = await second.Services.SignInAsync("Keeper");
        var again = await second.Services.RetryAsync();

        Assert.NotNull(user);
        Assert.Empty(second.Outbox.Pending());
        Assert.Equal(0, again);
        // No score post was answered in the first run and exactly one in the second, so sign-in
        // and the explicit retry together did not send the score twice.
        Assert.Equal((0, 1), (before, second.ScorePosts));
        var top = await new LeaderboardClient(second.Session).GetTopAsync(ServiceIds.LeaderboardLevel);
        // The one entry has value 1, the stage of the recorded game.
        Assert.Equal([1], top.Entries.Select(e => e.Value));
        var record = await second.Services.LoadAsync(user.UserName);
        // The later of the two offline saves is what the server holds.
        Assert.Equal("{\"data\":\"two\"}", record.Json);
    }

    [Fact]
    public async Task AWriteTheServerRefusesIsDroppedNotRetried()
    {
        using var run = new ProgramRun(_host!.Address, Profile);
        await run.Services.SignInAsync("Refused");

        var sent = await run.Services.ReportScoreAsync("no-such-board", 10);

        // False is also the answer for a write that was queued, as in the test above; only the
        // empty outbox shows that this one was dropped.
        Assert.False(sent);
        Assert.Empty(run.Outbox.Pending());
    }
}
