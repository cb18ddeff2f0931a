/*
 * Exercises leaderboards and achievements over HTTP against an in-process server that each test
 * gets for itself. Most tests go through the game's LeaderboardClient and AchievementClient; those
 * that check a status code send their own requests. Tests that depend on time move the server's
 * Clock by hand instead of waiting. The remaining ones cover configured leaderboard ids and a
 * session that has no account name.
 */
using System.Net;
using System.Net.Http.Json;
using Chainfall.Online.Accounts;
using Chainfall.Online.Scores;
using Chainfall.Protocol;
using Chainfall.Protocol.Scores;
using Chainfall.Server.Tests.Support;

namespace Chainfall.Server.Tests;

public sealed class ScoreTests : IDisposable
{
    private const string Classic = ServiceIds.LeaderboardClassic;
    private readonly ServerFactory _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public async Task LeaderboardKeepsEachPlayersBestAndRanksThem()
    {
        var a = new LeaderboardClient(await _server.SignedInAsync("A"));
        var b = new LeaderboardClient(await _server.SignedInAsync("B"));
        var c = new LeaderboardClient(await _server.SignedInAsync("C"));

        await a.SubmitAsync(Classic, 5000);
        // Puts a later time on everything that follows, so A's 5000 was reached before C's and the
        // order of the tie is settled.
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        // A lower score is accepted but changes nothing: the reply still gives 5000 as the best,
        // and A keeps its earlier place in the tie.
        var lower = await a.SubmitAsync(Classic, 1200);
        await b.SubmitAsync(Classic, 7000);
        await c.SubmitAsync(Classic, 5000);
        var top = await a.GetTopAsync(Classic);

        Assert.Equal(5000, lower.Best);
        Assert.Equal([7000, 5000, 5000], top.Entries.Select(e => e.Value));
        // A rank is one more than the number of higher scores. Only 7000 lies above either 5000,
        // so both are second.
        Assert.Equal([1, 2, 2], top.Entries.Select(e => e.Rank));
        // The server's user names carry a suffix after the chosen name and "#", so only the start
        // is compared.
        Assert.StartsWith("B#", top.Entries[0].UserName);
        // Equal values keep the order in which they were reached.
        Assert.StartsWith("A#", top.Entries[1].UserName);
        Assert.Equal(2, (await c.GetOwnAsync(Classic))!.Rank);
    }

    [Fact]
    public async Task LeaderboardsAreSeparateAndOwnStandingIsEmptyWithoutAScore()
    {
        var a = new LeaderboardClient(await _server.SignedInAsync("A"));

        await a.SubmitAsync(ServiceIds.LeaderboardLevel, 12);

        // A player without a score on a board gets null, not a zero standing, even with a score on
        // another board.
        Assert.Null(await a.GetOwnAsync(Classic));
        Assert.Empty((await a.GetTopAsync(ServiceIds.LeaderboardArcade)).Entries);
        Assert.Equal(12, (await a.GetOwnAsync(ServiceIds.LeaderboardLevel))!.Best);
    }

    /// <summary>
    /// Unknown ids give 404, while unusable bodies give 400: a negative value, 2147483648, which is
    /// one above int.MaxValue, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("/api/leaderboards/unknown.board/scores", "{\"value\":5}", HttpStatusCode.NotFound)]
    [InlineData("/api/leaderboards/cf.lb.class.000003/scores", "{\"value\":-1}", HttpStatusCode.BadRequest)]
    [InlineData("/api/leaderboards/cf.lb.class.000003/scores", "{\"value\":2147483648}", HttpStatusCode.BadRequest)]
    [InlineData("/api/leaderboards/cf.lb.class.000003/scores", "not json", HttpStatusCode.BadRequest)]
    [InlineData("/api/achievements/unknown.achievement", "", HttpStatusCode.NotFound)]
    public async Task UnfitReportsAreRefused(string path, string body, HttpStatusCode expected)
    {
        var session = await _server.SignedInAsync("A");

        // The session takes a factory instead of a finished request, as an HttpRequestMessage can
        // be sent only once.
        using var response = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
        });

        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// Sizes outside the range are refused with 400, not quietly adjusted to the nearest allowed
    /// one.
    /// </summary>
    [Theory]
    [InlineData("count=0")]
    [InlineData("count=101")]
    public async Task TopListSizeIsBounded(string query)
    {
        var session = await _server.SignedInAsync("A");

        using var response = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, $"{Routes.Leaderboard(Classic)}?{query}"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task ReportsWithoutATokenAreRefused()
    {
        using var http = _server.CreateClient();

        // The plain client adds no token and the body is a valid score, so the missing token is
        // what the 401 answers.
        using var response = await http.PostAsJsonAsync(Routes.Scores(Classic), new ScoreSubmission(10));

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task AchievementUnlocksOnceAndOnlyForItsPlayer()
    {
        var mine = new AchievementClient(await _server.SignedInAsync("A"));
        var theirs = new AchievementClient(await _server.SignedInAsync("B"));

        var first = await mine.UnlockAsync(ServiceIds.AchievementScore5000);
        var second = await mine.UnlockAsync(ServiceIds.AchievementScore5000);
        var states = await mine.ListAsync();
        // Time passes between the two listings, so an unlock time computed on reading would differ
        // in the second one.
        _server.Clock.Advance(TimeSpan.FromMinutes(5));
        var statesLater = await mine.ListAsync();

        Assert.True(first.NewlyUnlocked);
        Assert.False(second.NewlyUnlocked);
        // The list holds locked achievements too, in the order of ServiceIds.Achievements; the one
        // unlocked here is second of five, hence index 1 below.
        Assert.Equal(ServiceIds.Achievements, states.Select(s => s.AchievementId));
        Assert.Equal([false, true, false, false, false], states.Select(s => s.Unlocked));
        Assert.Equal(states[1].UnlockedAt, statesLater[1].UnlockedAt);
        Assert.All(await theirs.ListAsync(), s => Assert.False(s.Unlocked));
    }

    [Fact]
    public async Task ConfiguredIdentifiersReplaceTheDefaults()
    {
        using var server = new ServerFactory(new() { ["Chainfall:Leaderboards:0"] = "custom.level.board" });
        var session = new LeaderboardClient(await server.SignedInAsync("A"));

        var standing = await session.SubmitAsync("custom.level.board", 3);

        Assert.Equal(3, standing.Best);
        // Once an id is configured, the default level board is unknown to this server and the
        // client surfaces the refusal as an exception.
        await Assert.ThrowsAsync<HttpRequestException>(() => session.SubmitAsync(ServiceIds.LeaderboardLevel, 3));
    }

    [Fact]
    public async Task AccountSessionWithoutANameCannotSignIn()
    {
        // Nothing here creates none.json and no name is given, so the session has no account to
        // sign in with.
        var session = new OnlineSession(_server.CreateClient(), new CredentialStore(Path.Combine(_server.DataDirectory, "none.json")));

        await Assert.ThrowsAsync<InvalidOperationException>(() => session.GetTokenAsync());
    }
}
