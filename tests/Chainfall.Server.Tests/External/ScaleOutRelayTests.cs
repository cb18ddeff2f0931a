using System.Threading.Channels;
using Chainfall.Game.Services;
using Chainfall.Online.Accounts;
using Chainfall.Online.GameServices;
using Chainfall.Online.Relay;
using Chainfall.Online.Scores;
using Chainfall.Protocol;
using Chainfall.Protocol.Relay;
using Chainfall.Rules.Battle;
using Chainfall.Server.Relay;
using Chainfall.Server.Relay.Watching;
using Chainfall.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using StackExchange.Redis;

namespace Chainfall.Server.Tests.External;

/// <summary>
/// Two server nodes on two ports sharing one PostgreSQL and one Redis: the relay contract with the
/// two players of a room on different nodes, and accounts and scores seen from both nodes.
/// </summary>
[Collection(ExternalCollection.Name)]
public sealed class ScaleOutRelayTests(ExternalServers servers) : RelayContract, IAsyncLifetime
{
    private readonly string _directory = Directory.CreateTempSubdirectory("chainfall-nodes-").FullName;
    private readonly List<ServerHost> _nodes = [];
    private readonly List<HttpClient> _clients = [];
    private string _db = "";
    private string _key = "";

    public async Task InitializeAsync()
    {
        await servers.FlushRedisAsync();
        _db = "postgres:" + await servers.NewDatabaseAsync();
        _key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        foreach (var _ in Enumerable.Range(0, 2))
            _nodes.Add(await StartNodeAsync());
        Assert.NotEqual(_nodes[0].Address.Port, _nodes[1].Address.Port);
    }

    private async Task<ServerHost> StartNodeAsync(params (string Key, string Value)[] more)
    {
        // The shared leaderboard is seen with plain scores; checked ones have tests of their own.
        var settings = new Dictionary<string, string> { ["Chainfall:TokenKey"] = _key, ["Chainfall:SignInsPerMinute"] = "1000", ["Chainfall:CheckScores"] = "false" };
        foreach (var (key, value) in more)
            settings[key] = value;
        return await ServerHost.StartAsync(new ServerSettings(new Uri("http://127.0.0.1:0"), _db) { Redis = servers.RedisEndpoint, Settings = settings });
    }

    public async Task DisposeAsync()
    {
        foreach (var node in _nodes)
            await node.DisposeAsync();
        foreach (var client in _clients)
            client.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    private HttpClient Client(int node) => Client(_nodes[node % _nodes.Count].Address);

    private HttpClient Client(Uri node)
    {
        var http = new HttpClient { BaseAddress = node };
        _clients.Add(http);
        return http;
    }

    private OnlineSession Session(int node, string profile) => Session(_nodes[node % _nodes.Count].Address, profile);

    private OnlineSession Session(Uri node, string profile)
    {
        var http = Client(node);
        return new OnlineSession(http, CredentialStore.ForServer(Path.Combine(_directory, profile), http.BaseAddress!));
    }

    protected override Task<RelayProbe> PlayerAsync(string name, int node) => PlayerAsync(name, _nodes[node % _nodes.Count].Address);

    private async Task<RelayProbe> PlayerAsync(string name, Uri node)
    {
        var session = Session(node, Guid.NewGuid().ToString("N"));
        await session.SignInAsync(name);
        return await RelayProbe.ConnectAsync(new RelayClient(session));
    }

    [Fact]
    public async Task AnOpenRoomOfADeadNodeIsNeverJoinedAndIsCleanedAway()
    {
        await using (var redis = await ConnectionMultiplexer.ConnectAsync(servers.RedisEndpoint))
        {
            var db = redis.GetDatabase();
            await db.SetAddAsync(RedisRoomRegistry.OpenKey, "ghost");
            await db.HashSetAsync(RedisRoomRegistry.OwnerKey, "ghost", "dead-node");
            await db.HashSetAsync(RedisRoomRegistry.RoomPrefix + "ghost", "gone-connection", "{}");
        }
        await using var seeker = await PlayerAsync("Seeker", 0);

        await seeker.Client.JoinRandomRoomAsync();
        var failed = await seeker.NextAsync<RelayProbe.Failed>();

        Assert.Equal(RelayRefusals.NoOpenRoom, failed.Reason);
        await using var check = await ConnectionMultiplexer.ConnectAsync(servers.RedisEndpoint);
        Assert.False(await check.GetDatabase().KeyExistsAsync(RedisRoomRegistry.RoomPrefix + "ghost"));
        Assert.False(await check.GetDatabase().HashExistsAsync(RedisRoomRegistry.OwnerKey, "ghost"));
    }

    [Fact]
    public async Task AnOpponentOnADeadNodeIsSeenAsLostAndTheLiveEntriesExpireWithoutTheirNode()
    {
        await using var stay = await PlayerAsync("Stay", 0);
        var room = await stay.CreateRoomAsync();
        await using var redis = await ConnectionMultiplexer.ConnectAsync(servers.RedisEndpoint);
        var db = redis.GetDatabase();
        // The opponent sat on a node that died: its room entry is there, its presence (which only its node renewed) is not.
        var ghost = new RoomMember("ghost-account", "Ghost#AAAAA");
        await db.HashSetAsync(RedisRoomRegistry.RoomPrefix + room.RoomId, "ghost-connection",
            System.Text.Json.JsonSerializer.Serialize(ghost));

        var lost = await stay.NextAsync<RelayProbe.Lost>();
        var presence = await db.KeyTimeToLiveAsync(RedisPresence.Prefix + room.Members[0].AccountId);
        var roomLife = await db.KeyTimeToLiveAsync(RedisRoomRegistry.RoomPrefix + room.RoomId);

        Assert.Equal(ghost.AccountId, lost.Player.AccountId);
        Assert.False(await db.HashExistsAsync(RedisRoomRegistry.RoomPrefix + room.RoomId, "ghost-connection"));
        Assert.InRange(presence!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(6));
        Assert.InRange(roomLife!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(15));
    }

    private const string Lock = "0,0,4|0,1,4|1,0,4|1,1,4|";

    [Fact]
    public async Task APlayerWhoseNodeStopsMidBattleComesBackThroughTheOtherNodeAndTheOtherNodesBattlesGoOn()
    {
        // The player on node A reaches it through a balancer that, once A is gone, sends it to node B.
        await using var balancer = new CuttableLink(_nodes[0].Address.Port);
        var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{balancer.Port}") };
        _clients.Add(http);
        var session = new OnlineSession(http, CredentialStore.ForServer(Path.Combine(_directory, "balanced"), http.BaseAddress));
        await session.SignInAsync("OnA");
        await using var onA = await RelayProbe.ConnectAsync(new RelayClient(session));
        await using var acrossB = await PlayerAsync("AcrossB", 1);
        await using var hostB = await PlayerAsync("HostB", 1);
        await using var guestB = await PlayerAsync("GuestB", 1);
        var room = await onA.CreateRoomAsync();
        await acrossB.JoinRandomAsync();
        await onA.NextAsync<RelayProbe.Entered>();
        await hostB.CreateRoomAsync();
        await guestB.JoinRandomAsync();
        await hostB.NextAsync<RelayProbe.Entered>();
        await StartBattleAsync(onA, acrossB);
        await onA.Client.SendAsync("PARK$" + Lock);
        await acrossB.NextAsync<RelayMessage>();
        // A watcher on node B from here: node A's player comes to it from node A's feed until A stops, then from B's.
        await using var watcher = await Watcher.StartAsync(Session(1, "looker"), room.RoomId);
        var view = await watcher.Begun.WaitAsync(TimeSpan.FromSeconds(10));

        balancer.Retarget(_nodes[1].Address.Port);
        await _nodes[0].StopAsync();
        await onA.NextAsync<RelayProbe.Closed>();
        var away = await acrossB.NextAsync<RelayProbe.Away>();
        await onA.Client.ConnectAsync();
        var back = await onA.Client.RejoinAsync(room.RoomId);
        var told = await acrossB.NextAsync<RelayProbe.Back>();
        var empty = new string('0', WatchLimits.Cells);
        await acrossB.Client.SendAsync("BOARD$" + empty);
        await onA.Client.SendAsync("BOARD$" + back.HeldBoard);
        var fromB = await onA.NextAsync<RelayMessage>();
        var fromA = await acrossB.NextAsync<RelayMessage>();
        await hostB.Client.SendAsync("ATTACK$0,1,2,3,");
        var stillRelayed = await guestB.NextAsync<RelayMessage>();
        var seen = await watcher.NextAsync(2);

        Assert.StartsWith("OnA#", away.Player.UserName);
        Assert.Equal(15, away.Seconds);
        Assert.Equal(away.Player, told.Player);
        Assert.Equal(new[] { away.Player.AccountId, fromB.SenderId }.Order(), back.Members.Select(m => m.AccountId).Order());
        // The stopping node kept the board it followed with the hold; the other node gave it back with the return.
        var followed = new BoardReferee();
        Assert.True(followed.Park(Lock, out _));
        Assert.Equal(BoardSnapshot.Write(followed.Board), back.HeldBoard);
        Assert.Equal(("BOARD$" + empty, "BOARD$" + back.HeldBoard), (fromB.Text, fromA.Text));
        Assert.Equal(away.Player.AccountId, fromA.SenderId);
        Assert.Equal("ATTACK$0,1,2,3,", stillRelayed.Text);
        // The watcher began from both nodes' views, with the lock A's node followed, and both snapshots reached it.
        Assert.Equal(BoardSnapshot.Write(followed.Board), view.Single(p => p.id == away.Player.AccountId).cells);
        Assert.Equal(empty, view.Single(p => p.id == fromB.SenderId).cells);
        Assert.Equal([(fromA.SenderId, fromA.Text), (fromB.SenderId, fromB.Text)], seen.OrderBy(m => m.Sender == fromB.SenderId));
    }

    [Fact]
    public async Task AReturnThroughAnotherNodeWaitsUntilTheOldNodeHoldsThePlaceWithItsBoard()
    {
        // Two more nodes that check their connections only when the test says, so that what each has seen is known.
        await using var stayNode = await StartNodeAsync(("Chainfall:RelaySweepInterval", "01:00:00"));
        await using var oldNode = await StartNodeAsync(("Chainfall:RelaySweepInterval", "01:00:00"));
        await using var stay = await PlayerAsync("Stay", stayNode.Address);
        // One installation behind a load balancer: the same credential file, whichever node answers.
        var credentials = Path.Combine(_directory, "returner", "account.json");
        var session = new OnlineSession(Client(oldNode.Address), new CredentialStore(credentials));
        await session.SignInAsync("Returner");
        await using var returner = await RelayProbe.ConnectAsync(new RelayClient(session));
        var room = await stay.CreateRoomAsync();
        await returner.JoinRandomAsync();
        await stay.NextAsync<RelayProbe.Entered>();
        await StartBattleAsync(stay, returner);
        await returner.Client.SendAsync("PARK$" + Lock);
        await stay.NextAsync<RelayMessage>();
        // The same installation comes back through the stayer's node while its old link still stands.
        var again = new OnlineSession(Client(stayNode.Address), new CredentialStore(credentials));
        await again.SignInAsync("ignored");
        await using var back = await RelayProbe.ConnectAsync(new RelayClient(again));
        var sweeper = stayNode.Services.GetServices<IHostedService>().OfType<RelaySweeper>().Single();

        var early = await Assert.ThrowsAsync<HubException>(() => back.Client.RejoinAsync(room.RoomId));
        // The stayer's node sees the old link's presence taken by the new one; its node, alive, is the one to hold it.
        await sweeper.SweepOnceAsync();
        var swept = await Assert.ThrowsAsync<HubException>(() => back.Client.RejoinAsync(room.RoomId));
        await returner.Client.DisconnectAsync();
        var taken = await RejoinOnceHeldAsync(back, room.RoomId);
        await back.Client.SendAsync("BOARD$" + new string('0', WatchLimits.Cells));

        Assert.Contains(RelayRefusals.NotGoneYet, early.Message, StringComparison.Ordinal);
        Assert.Contains(RelayRefusals.NotGoneYet, swept.Message, StringComparison.Ordinal);
        var followed = new BoardReferee();
        Assert.True(followed.Park(Lock, out _));
        Assert.Equal(BoardSnapshot.Write(followed.Board), taken.HeldBoard);
        Assert.Equal(RelayRefusals.ImpossibleMove, (await back.NextAsync<RelayProbe.Refused>()).Reason);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task APlayerAwayIsShownAsFollowedAndBackOnAnyNodeIsFedToItsWatchersWithItsCard(bool throughOtherNode)
    {
        // Nodes that never sweep: only the return itself can have turned the returning player's feed on.
        await using var ownNode = await StartNodeAsync(("Chainfall:RelaySweepInterval", "01:00:00"));
        await using var otherNode = await StartNodeAsync(("Chainfall:RelaySweepInterval", "01:00:00"));
        var credentials = Path.Combine(_directory, "returner", "account.json");
        var session = new OnlineSession(Client(ownNode.Address), new CredentialStore(credentials));
        await session.SignInAsync("Returner");
        await using var returner = await RelayProbe.ConnectAsync(new RelayClient(session));
        await using var stay = await PlayerAsync("Stay", otherNode.Address);
        var room = await returner.CreateRoomAsync();
        await stay.JoinRandomAsync();
        await returner.NextAsync<RelayProbe.Entered>();
        await StartBattleAsync(stay, returner);
        await returner.Client.SendAsync("PARK$" + Lock);
        await stay.NextAsync<RelayMessage>();
        await using var before = await Watcher.StartAsync(Session(otherNode.Address, "before"), room.RoomId);
        await before.Begun.WaitAsync(TimeSpan.FromSeconds(10));

        await returner.Client.DisconnectAsync();
        var registry = ownNode.Services.GetRequiredService<IRoomRegistry>();
        for (var tries = 0; tries < 200 && (await registry.HeldAsync(room.RoomId)).Count == 0; tries++)
            await Task.Delay(50);
        // A watcher who comes while the place is held sees the player as its node last followed it.
        await using var during = await Watcher.StartAsync(Session(ownNode.Address, "during"), room.RoomId);
        var away = (await during.Begun.WaitAsync(TimeSpan.FromSeconds(10))).Single(p => p.id == room.Members[0].AccountId);
        // The same installation, through the node it used or, behind a balancer, the other one.
        var again = new OnlineSession(Client(throughOtherNode ? otherNode.Address : ownNode.Address), new CredentialStore(credentials));
        await again.SignInAsync("ignored");
        await using var comeback = await RelayProbe.ConnectAsync(new RelayClient(again));
        var back = await RejoinOnceHeldAsync(comeback, room.RoomId);
        await comeback.Client.SendAsync("BOARD$" + back.HeldBoard);
        await comeback.Client.SendAsync("PARK$" + NextLock);
        var seen = new[] { await before.NextAsync(2), await during.NextAsync(2) };
        // A watcher who comes after the return: the card was sent before it, maybe to the other node.
        await using var after = await Watcher.StartAsync(Session(ownNode.Address, "after"), room.RoomId);
        var returned = (await after.Begun.WaitAsync(TimeSpan.FromSeconds(10))).Single(p => p.id == room.Members[0].AccountId);

        var followed = new BoardReferee();
        Assert.True(followed.Park(Lock, out _));
        Assert.Equal(BoardSnapshot.Write(followed.Board), back.HeldBoard);
        Assert.Equal(("card", back.HeldBoard, true), (away.card, away.cells, away.Away));
        Assert.All(seen, s => Assert.Equal(["BOARD$" + back.HeldBoard, "PARK$" + NextLock], s.Select(m => m.Text)));
        Assert.All(seen.SelectMany(s => s), m => Assert.Equal(room.Members[0].AccountId, m.Sender));
        Assert.True(followed.Park(NextLock, out _));
        Assert.Equal(("card", BoardSnapshot.Write(followed.Board), false), (returned.card, returned.cells, returned.Away));
    }

    private const string NextLock = "0,2,4|0,3,4|1,2,4|1,3,4|";

    /// <summary>A watcher of one battle through the game's own watch service: when its watch began, and what it passed on.</summary>
    private sealed class Watcher : IAsyncDisposable
    {
        private readonly WatchClient _client;
        private readonly TaskCompletionSource<IReadOnlyList<WatchedPlayer>> _begun = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Channel<(string Sender, string Text)> _passed = Channel.CreateUnbounded<(string Sender, string Text)>();

        private Watcher(WatchClient client) => _client = client;

        public Task<IReadOnlyList<WatchedPlayer>> Begun => _begun.Task;

        public static async Task<Watcher> StartAsync(OnlineSession session, string roomId)
        {
            await session.SignInAsync("Looker");
            var watcher = new Watcher(new WatchClient(session));
            var watch = new OnlineWatchService(watcher._client, run => run());
            watch.Watching += (players, _) => watcher._begun.TrySetResult(players);
            watch.MessageReceived += (sender, text) => watcher._passed.Writer.TryWrite((sender, text));
            watch.Watch(roomId);
            return watcher;
        }

        public async Task<List<(string Sender, string Text)>> NextAsync(int count)
        {
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var passed = new List<(string Sender, string Text)>();
            while (passed.Count < count)
                passed.Add(await _passed.Reader.ReadAsync(wait.Token));
            return passed;
        }

        public ValueTask DisposeAsync() => _client.DisposeAsync();
    }

    // Both cards in: the battle runs. A connection's calls run in order, so the message after each card shows it counted.
    private static async Task StartBattleAsync(RelayProbe first, RelayProbe second)
    {
        foreach (var (from, to) in new[] { (first, second), (second, first) })
        {
            await from.Client.SendAsync("USER$card");
            await from.Client.SendAsync("HELLO");
            await to.NextAsync<RelayMessage>();
            await to.NextAsync<RelayMessage>();
        }
    }

    // Asks again while the answer is "not yet", as the game does.
    private static async Task<RoomInfo> RejoinOnceHeldAsync(RelayProbe probe, string roomId)
    {
        for (var tries = 0; ; tries++)
        {
            try
            {
                return await probe.Client.RejoinAsync(roomId);
            }
            catch (HubException e) when (e.Message.Contains(RelayRefusals.NotGoneYet, StringComparison.Ordinal) && tries < 100)
            {
                await Task.Delay(100);
            }
        }
    }

    [Fact]
    public async Task ANodeKilledMidBattleLeavesNoRoomOrPresenceBehindAndItsPlayerIsWatchedAsAway()
    {
        // A third node in a process of its own, so that it can die without running its stop handlers; its short
        // lifetimes let its entries run out in seconds rather than the default 6 and 15.
        await using var doomed = await ServerProgram.StartAsync(
        [
            "--db", _db, "--redis", servers.RedisEndpoint, "--Chainfall:TokenKey=" + _key, "--Chainfall:SignInsPerMinute=1000",
            "--Chainfall:RelayPresenceLifetime=00:00:02", "--Chainfall:RelayRoomLifetime=00:00:04",
        ]);
        var credentials = Path.Combine(_directory, "across", "account.json");
        var session = new OnlineSession(Client(doomed.Address), new CredentialStore(credentials));
        await session.SignInAsync("Across");
        await using var across = await RelayProbe.ConnectAsync(new RelayClient(session));
        await using var stay = await PlayerAsync("Stay", 0);
        await using var host = await PlayerAsync("Host", doomed.Address);
        await using var guest = await PlayerAsync("Guest", doomed.Address);
        var split = await across.CreateRoomAsync();
        await stay.JoinRandomAsync();
        await across.NextAsync<RelayProbe.Entered>();
        var whole = await host.CreateRoomAsync();
        var wholeFull = await guest.JoinRandomAsync();
        await host.NextAsync<RelayProbe.Entered>();
        await StartBattleAsync(across, stay);
        await StartBattleAsync(host, guest);
        await stay.Client.SendAsync("PARK$" + Lock);
        await across.NextAsync<RelayMessage>();
        await across.Client.SendAsync("PARK$" + NextLock);
        await stay.NextAsync<RelayMessage>();
        await using var redis = await ConnectionMultiplexer.ConnectAsync(servers.RedisEndpoint);
        var db = redis.GetDatabase();
        RedisKey[] dead =
        [
            .. wholeFull.Members.Append(split.Members[0]).Select(m => (RedisKey)(RedisPresence.Prefix + m.AccountId)),
            RedisRoomRegistry.RoomPrefix + whole.RoomId,
            RedisLiveDirectory.BattlePrefix + whole.RoomId,
            RedisLiveDirectory.CardsPrefix + whole.RoomId,
        ];
        Assert.Equal(dead.Length, await db.KeyExistsAsync(dead));

        await doomed.KillAsync();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (await db.KeyExistsAsync(dead) > 0 && clock.Elapsed < TimeSpan.FromSeconds(15))
            await Task.Delay(200);
        var left = await db.KeyExistsAsync(dead);
        var away = await stay.NextAsync<RelayProbe.Away>();

        Assert.Equal(0, left);
        // The opponent's place is held for its return, in the room the live node keeps alive.
        Assert.StartsWith("Across#", away.Player.UserName);
        Assert.True(await db.KeyExistsAsync(RedisRoomRegistry.RoomPrefix + split.RoomId));
        // Its battle is still listed, from the live node, and the dead node's own battle is not.
        var looker = Session(0, "looker");
        await looker.SignInAsync("Looker");
        await using var watch = new WatchClient(looker);
        Assert.Equal([split.RoomId], (await watch.ListLiveAsync()).Select(b => b.RoomId));
        Assert.True(stay.Client.IsConnected);

        // A watcher who comes while the place is held, through the node that holds neither player: the stayer as
        // followed, the other as away, with its card and the board nobody kept; it follows the player from its return.
        await using var watcher = await Watcher.StartAsync(Session(1, "watcher"), split.RoomId);
        var view = await watcher.Begun.WaitAsync(TimeSpan.FromSeconds(10));
        var again = new OnlineSession(Client(0), new CredentialStore(credentials));
        await again.SignInAsync("ignored");
        await using var comeback = await RelayProbe.ConnectAsync(new RelayClient(again));
        var back = await RejoinOnceHeldAsync(comeback, split.RoomId);
        var board = new BoardReferee();
        Assert.True(board.Park(NextLock, out _));
        await comeback.Client.SendAsync("BOARD$" + BoardSnapshot.Write(board.Board));
        var followed = await watcher.NextAsync(1);

        Assert.Null(back.HeldBoard);
        var stayed = new BoardReferee();
        Assert.True(stayed.Park(Lock, out _));
        Assert.Equal(
            [("card", BoardSnapshot.Write(stayed.Board), false), ("card", new string('0', WatchLimits.Cells), true)],
            view.OrderBy(p => p.id == away.Player.AccountId).Select(p => (p.card, p.cells, p.Away)));
        Assert.Equal([(away.Player.AccountId, "BOARD$" + BoardSnapshot.Write(board.Board))], followed);
    }

    [Fact]
    public async Task AnAccountMadeOnOneNodeSignsInAndPostsOnTheOther()
    {
        // One installation behind a load balancer: the same credential file, whichever node answers.
        var credentials = Path.Combine(_directory, "traveller", "account.json");
        var onA = new OnlineSession(Client(0), new CredentialStore(credentials));
        var made = await onA.SignInAsync("Traveller");
        var onB = new OnlineSession(Client(1), new CredentialStore(credentials));

        var signedIn = await onB.SignInAsync("ignored");
        var standing = await new LeaderboardClient(onB).SubmitAsync(ServiceIds.LeaderboardLevel, 4200);
        var fromA = await new LeaderboardClient(onA).GetTopAsync(ServiceIds.LeaderboardLevel);
        var fromB = await new LeaderboardClient(onB).GetTopAsync(ServiceIds.LeaderboardLevel);

        Assert.Equal(made.AccountId, signedIn.AccountId);
        Assert.Equal(made.UserName, signedIn.UserName);
        Assert.Equal(1, standing.Rank);
        Assert.Equal([(made.UserName, 4200)], fromA.Entries.Select(e => (e.UserName, e.Value)));
        Assert.Equal(fromA.Entries, fromB.Entries);
    }

    [Fact]
    public async Task ScoresPostedOnOneNodeAreRankedOnTheOther()
    {
        var a = Session(0, "a");
        var b = Session(1, "b");
        await a.SignInAsync("NodeA");
        await b.SignInAsync("NodeB");

        await new LeaderboardClient(a).SubmitAsync(ServiceIds.LeaderboardLevel, 900);
        await new LeaderboardClient(b).SubmitAsync(ServiceIds.LeaderboardLevel, 1500);
        var seenFromA = await new LeaderboardClient(a).GetTopAsync(ServiceIds.LeaderboardLevel);
        var seenFromB = await new LeaderboardClient(b).GetTopAsync(ServiceIds.LeaderboardLevel);

        Assert.Equal([b.Player!.UserName, a.Player!.UserName], seenFromA.Entries.Select(e => e.UserName));
        Assert.Equal(seenFromA.Entries, seenFromB.Entries);
    }
}
