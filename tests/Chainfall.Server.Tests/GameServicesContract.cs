/*
 * Runs one set of xUnit facts against two implementations of the game's service interfaces, so
 * that both must give the same results. The abstract class holds the facts and gets its services
 * from PlayerAsync, which each sealed subclass overrides: one builds the online adapter over a
 * session from a test server, the other an in-memory object. xUnit runs the inherited facts once
 * per subclass. The online subclass adds a fact of its own for a server that can't be reached.
 */
using Chainfall.Game.Services;
using Chainfall.Online.GameServices;
using Chainfall.Protocol;
using Chainfall.Server.Tests.Support;

namespace Chainfall.Server.Tests;

/// <summary>The game's service interfaces behave alike on the server adapter and on the in-memory fake the screens are tested with.</summary>
public abstract class GameServicesContract
{
    private const string Classic = ServiceIds.LeaderboardClassic;

    /// <summary>
    /// Must return services that are not signed in yet: one fact checks that state, the other signs
    /// in itself. The four must share one player's state, since a sign-in through the first has to
    /// open the other three.
    /// </summary>
    protected abstract Task<(ISignInService SignIn, ILeaderboardService Boards, IAchievementService Achievements, ICloudRecordService Records)> PlayerAsync(string name);

    [Fact]
    public async Task NothingWorksBeforeSignIn()
    {
        var (_, boards, achievements, records) = await PlayerAsync("Late");

        Assert.False(await boards.ReportScoreAsync(Classic, 10));
        Assert.Null(await boards.GetLeaderboardAsync(Classic, 10));
        Assert.False(await achievements.UnlockAsync(ServiceIds.AchievementScore3000));
        Assert.Null(await achievements.ListAsync());
        // Without a sign-in a save is Failed; Refused is the answer to a signed-in player who
        // saves under another name.
        Assert.Equal(CloudStatus.Failed, (await records.SaveAsync("Late#MEM01", "{}")).Status);
    }

    [Fact]
    public async Task ScoresAchievementsAndRecordsAfterSignIn()
    {
        var (signIn, boards, achievements, records) = await PlayerAsync("Sun");
        var user = await signIn.SignInAsync("Sun");
        Assert.NotNull(user);
        Assert.StartsWith("Sun#", user.UserName);
        Assert.True(user.PictureUrl.Length > 10);

        Assert.True(await boards.ReportScoreAsync(Classic, 4000));
        // A lower score is accepted too, but the board keeps the best: after 4000 and then 3000,
        // the entry read below is still 4000.
        Assert.True(await boards.ReportScoreAsync(Classic, 3000));
        var view = await boards.GetLeaderboardAsync(Classic, 10);
        Assert.True(await achievements.UnlockAsync(ServiceIds.AchievementScore3000));
        // Unlocking twice succeeds both times, so a caller need not remember what it has unlocked.
        Assert.True(await achievements.UnlockAsync(ServiceIds.AchievementScore3000));
        var list = await achievements.ListAsync();
        // Has to come before the save, while the player has no record, to get Missing.
        var missing = await records.LoadAsync(user.UserName);
        var saved = await records.SaveAsync(user.UserName, "{\"data\":\"x\"}");
        var loaded = await records.LoadAsync(user.UserName);
        var foreign = await records.SaveAsync("Other#ABCDE", "{\"data\":\"y\"}");

        Assert.Equal((1, user.UserName, 4000), (view!.Own!.Rank, view.Own.UserName, view.Own.Value));
        Assert.Contains(view.Top, r => r.UserName == user.UserName && r.Value == 4000);
        // Compares by position: five achievements, with the 3000-point one first.
        Assert.Equal([true, false, false, false, false], list!.Select(a => a.Unlocked));
        Assert.Equal(CloudStatus.Missing, missing.Status);
        Assert.Equal(CloudStatus.Ok, saved.Status);
        Assert.Equal("{\"data\":\"x\"}", loaded.Json);
        Assert.Equal(CloudStatus.Refused, foreign.Status);
    }
}

public sealed class OnlineGameServicesTests : GameServicesContract, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own factory, disposed
    /// after it.
    /// </summary>
    private readonly ServerFactory _server = new();

    public void Dispose() => _server.Dispose();

    protected override Task<(ISignInService, ILeaderboardService, IAchievementService, ICloudRecordService)> PlayerAsync(string name)
    {
        var services = new OnlineGameServices(_server.NewSession());
        // The type arguments are spelled out because Task is not covariant: a task of four
        // OnlineGameServices would not convert to the return type.
        return Task.FromResult<(ISignInService, ILeaderboardService, IAchievementService, ICloudRecordService)>((services, services, services, services));
    }

    [Fact]
    public async Task AnUnreachableServerGivesFailureResultsNotExceptions()
    {
        // Relies on nothing listening at this loopback port, so that the calls fail to connect.
        var session = new Online.Accounts.OnlineSession(
            new HttpClient { BaseAddress = new Uri("http://127.0.0.1:9") },
            new Online.Accounts.CredentialStore(Path.Combine(_server.DataDirectory, "unreachable.json")));
        var services = new OnlineGameServices(session);

        Assert.Null(await services.SignInAsync("Nobody"));
        Assert.Null(services.User);
        Assert.Equal(CloudStatus.Failed, (await services.LoadAsync("Nobody#ABCDE")).Status);
    }
}

public sealed class MemoryGameServicesTests : GameServicesContract
{
    protected override Task<(ISignInService, ILeaderboardService, IAchievementService, ICloudRecordService)> PlayerAsync(string name)
    {
        // Given the server's achievement list, so that the shared fact finds the same entries in
        // the same order.
        var services = new MemoryGameServices(ServiceIds.Achievements);
        return Task.FromResult<(ISignInService, ILeaderboardService, IAchievementService, ICloudRecordService)>((services, services, services, services));
    }
}
