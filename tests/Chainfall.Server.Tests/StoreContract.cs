/*
 * States what a game store must do with accounts, scores, achievements and records, for whichever
 * IGameStore a derived class supplies. SqliteStoreTests supplies one on a file in a fresh
 * temporary folder. The tests call the store directly and pass the times themselves, as small
 * numbers, so order is fixed without a clock. AccountAsync creates the accounts that the other
 * data belongs to.
 */
using Chainfall.Server.Storage;

namespace Chainfall.Server.Tests;

/// <summary>The store's promises, run against each engine.</summary>
public abstract class StoreContract
{
    protected abstract IGameStore Store { get; }

    /// <summary>
    /// Fails the test at once if the name is taken, so each call within a test needs its own name.
    /// </summary>
    private async Task<Account> AccountAsync(string name)
    {
        var account = new Account(Guid.NewGuid().ToString("N"), name, "hash", 1);
        Assert.True(await Store.TryCreateAccountAsync(account, default));
        return account;
    }

    [Fact]
    public async Task UserNamesAreUnique()
    {
        var first = await AccountAsync("Taken#AAAAA");

        // The copy has a new id, so the name is the only thing that can clash.
        var clash = await Store.TryCreateAccountAsync(first with { Id = Guid.NewGuid().ToString("N") }, default);

        Assert.False(clash);
        // The refused attempt must leave the first account as it was.
        Assert.Equal(first, await Store.FindAccountAsync(first.Id, default));
        Assert.Null(await Store.FindAccountAsync("unknown", default));
    }

    [Fact]
    public async Task ScoresKeepTheBestAndRankWithTies()
    {
        var a = await AccountAsync("A#AAAAA");
        var b = await AccountAsync("B#BBBBB");
        var c = await AccountAsync("C#CCCCC");

        await Store.SubmitScoreAsync("board", a.Id, 300, 1, default);
        // The lower 100 is dropped: best stays 300 and the rank stays 1, since nobody else is on
        // the board yet.
        var kept = await Store.SubmitScoreAsync("board", a.Id, 100, 2, default);
        await Store.SubmitScoreAsync("board", b.Id, 300, 3, default);
        // The largest int checks that the top of the value range is stored and ranked without
        // loss.
        var leader = await Store.SubmitScoreAsync("board", c.Id, int.MaxValue, 4, default);
        await Store.SubmitScoreAsync("other", b.Id, 1, 5, default);
        // Three players are on the board but two are asked for. A and B tie at 300, and A reached
        // it first (1 against 3), so B is cut.
        var top = await Store.GetTopAsync("board", 2, default);

        Assert.Equal(300, kept.Best);
        Assert.Equal(1, kept.Rank);
        Assert.Equal(1, leader.Rank);
        Assert.Equal([(1, c.Id, int.MaxValue), (2, a.Id, 300)], top.Select(e => (e.Rank, e.AccountId, e.Value)));
        // B is missing from the short list, yet its own standing still shows the rank shared with
        // A.
        Assert.Equal(2, (await Store.GetStandingAsync("board", b.Id, default))!.Rank);
        Assert.Null(await Store.GetStandingAsync("other", a.Id, default));
    }

    [Fact]
    public async Task ConcurrentWritesAllLandAndEachCallerReadsItsOwn()
    {
        var accounts = await Task.WhenAll(Enumerable.Range(0, 32).Select(i => AccountAsync($"P{i}#AAAAA")));

        // Account i scores 1000 - i, so its final rank is i + 1, though fewer rivals may be in
        // when its own call returns.
        var standings = await Task.WhenAll(accounts.Select((a, i) => Store.SubmitScoreAsync("board", a.Id, 1000 - i, i, default)));
        var unlocked = await Task.WhenAll(accounts.Select(a => Store.UnlockAchievementAsync(a.Id, "ach", 1, default)));

        // A rank read beside other writes counts only the higher scores already in.
        Assert.All(standings, (s, i) => Assert.True(s.Best == 1000 - i && s.Rank <= i + 1, $"{s} for {1000 - i}"));
        Assert.All(unlocked, Assert.True);
        var top = await Store.GetTopAsync("board", 100, default);
        // With all writes finished the ranks are exact: account 0 leads with 1000 and account 31
        // is last with 969.
        Assert.Equal(accounts.Select((a, i) => (i + 1, a.Id)), top.Select(e => (e.Rank, e.AccountId)));
    }

    [Fact]
    public async Task AchievementsUnlockOnce()
    {
        var a = await AccountAsync("A#AAAAA");

        Assert.True(await Store.UnlockAchievementAsync(a.Id, "ach", 10, default));
        // The second unlock reports false and must not move the stored time from 10 to 20.
        Assert.False(await Store.UnlockAchievementAsync(a.Id, "ach", 20, default));
        Assert.Equal(10, (await Store.GetAchievementsAsync(a.Id, default))["ach"]);
    }

    [Fact]
    public async Task RecordsAreReplacedWhole()
    {
        var a = await AccountAsync("A#AAAAA");
        var b = await AccountAsync("B#BBBBB");

        await Store.PutRecordAsync(a.Id, "{\"data\":\"one\"}", 1, default);
        await Store.PutRecordAsync(a.Id, "{\"data\":\"two\"}", 2, default);

        Assert.Equal("{\"data\":\"two\"}", await Store.GetRecordAsync(a.Id, default));
        Assert.Null(await Store.GetRecordAsync(b.Id, default));
    }
}

public sealed class SqliteStoreTests : StoreContract, IAsyncLifetime
{
    private readonly string _directory = Directory.CreateTempSubdirectory("chainfall-store-").FullName;
    private SqliteGameStore? _store;

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    protected override IGameStore Store => _store!;

    public async Task InitializeAsync()
    {
        // Only the outer folder exists at this point, so the store has to create "nested" itself.
        _store = new SqliteGameStore(Path.Combine(_directory, "nested", "store.db"));
        await _store.InitializeAsync(default);
        // Starting again on the same file must keep the data and not fail on the existing tables.
        await _store.InitializeAsync(default);
    }

    public async Task DisposeAsync()
    {
        await _store!.DisposeAsync();
        // Pooled connections can keep the database file open after the store is disposed, and on
        // Windows an open file would make the delete fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_directory, recursive: true);
    }
}
