/*
 * Plays a scripted battle between two games and compares what a third game shows as watcher with
 * the players' boards. StartNodesAsync brings up the servers, Side adds a signed-in game, and
 * StepUntil advances all the games together on the test's thread until a condition holds. The
 * boards are compared as text, once when the watcher joins and again after further play. The games
 * share static state, which is reset before and after each case.
 */
using System.Diagnostics;
using System.Text;
using Chainfall.Game.Battle.Watching;
using Chainfall.Game.PlayField;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Server.Tests.External;
using Chainfall.Server.Tests.Support;

namespace Chainfall.Server.Tests;

/// <summary>Two headless games battle through the real server on 127.0.0.1 while a third watches: on one node, or
/// with the players on two nodes sharing Redis and PostgreSQL and the watcher on either.</summary>
[Collection(GameStateCollection.Name)]
public sealed class WatchTests(ExternalServers servers) : IClassFixture<ExternalServers>, IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string _directory = Directory.CreateTempSubdirectory("chainfall-watch-").FullName;
    private readonly List<ServerHost> _nodes = [];
    private readonly List<HttpClient> _http = [];
    private readonly List<GameSide> _sides = [];

    public Task InitializeAsync()
    {
        Vars.Reset();
        GameServices.Reset();
        GameServices.HouseAds = GameServices.HouseAds with { Available = false };
        return Task.CompletedTask;
    }

    /// <summary>
    /// Games go first because their connections run to the nodes; the directory goes last because
    /// it holds the credential files and, with one node, the database.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var side in _sides)
            await side.DisposeAsync();
        foreach (var http in _http)
            http.Dispose();
        foreach (var node in _nodes)
            await node.DisposeAsync();
        GameServices.Reset();
        Vars.Reset();
        Directory.Delete(_directory, recursive: true);
    }

    /// <summary>
    /// One node runs on a SQLite file; with more, all share a fresh PostgreSQL database and a
    /// flushed Redis, so nothing from an earlier case shows up in the live list.
    /// </summary>
    private async Task StartNodesAsync(int count)
    {
        var settings = new Dictionary<string, string> { ["Chainfall:WatchersPerBattle"] = "1", ["Chainfall:SignInsPerMinute"] = "1000" };
        var db = "sqlite:" + Path.Combine(_directory, "watch.db");
        string? redis = null;
        if (count > 1)
        {
            await servers.FlushRedisAsync();
            db = "postgres:" + await servers.NewDatabaseAsync();
            redis = servers.RedisEndpoint;
            // Created once, outside the loop, so every node gets the same key.
            settings["Chainfall:TokenKey"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        }
        for (var i = 0; i < count; i++)
        {
            // Port 0 lets the system pick a free port; the node's Address then tells which one it
            // got.
            var node = await ServerHost.StartAsync(new ServerSettings(new Uri("http://127.0.0.1:0"), db) { Redis = redis, Settings = settings });
            _nodes.Add(node);
            _http.Add(new HttpClient { BaseAddress = node.Address });
        }
    }

    /// <summary>
    /// The node number wraps around: with one node, 1 becomes 0, and with two, 2 becomes 0. Adding
    /// the side to the list is what makes StepUntil drive it.
    /// </summary>
    private async Task<GameSide> Side(string name, int node)
    {
        var side = await GameSide.StartAsync(_http[node % _http.Count], _directory, name);
        _sides.Add(side);
        return side;
    }

    /// <summary>
    /// Steps every side, not just those the condition looks at, because a battle needs both players
    /// and the watcher to keep running. Each step gets the real time since the last one, so game
    /// time keeps pace with the servers.
    /// </summary>
    private void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        var last = Stopwatch.GetTimestamp();
        while (!done())
        {
            Assert.True(clock.Elapsed < Patience, what + " did not happen in time");
            Thread.Sleep(2);
            var now = Stopwatch.GetTimestamp();
            var dt = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            foreach (var side in _sides)
                side.Engine.Step(dt);
        }
    }

    /// <summary>
    /// Lets real time pass while the games keep running, for effects that no condition on the
    /// players' side reveals.
    /// </summary>
    private void StepFor(float seconds)
    {
        var end = Stopwatch.StartNew();
        StepUntil(() => end.Elapsed.TotalSeconds >= seconds, "waiting");
    }

    /// <summary>
    /// Lock returns with the piece parked, so this holds only once the grid has moved on and no
    /// attack is waiting to land.
    /// </summary>
    private static bool Quiet(GameSide s) => !s.Grid.isPark && s.Grid.PendingAttacks == 0;

    /// <summary>
    /// The cases are a single node, the watcher on Alice's node, and the watcher on Bob's node.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    public async Task AWatcherWhoJoinsMidBattleSeesBothBoardsCellForCellAndNoMoreThanTheCapWatch(int nodes, int watcherNode)
    {
        await StartNodesAsync(nodes);
        var a = await Side("Alice", 0);
        var b = await Side("Bob", 1);
        StepUntil(() => a.Mode.connectingPanel.findMatchBtn.ActiveSelf && b.Mode.connectingPanel.findMatchBtn.ActiveSelf, "connecting");
        a.Mode.connectingPanel.findMatch();
        StepUntil(() => a.Mode.photonManager.InRoom, "opening a room");
        b.Mode.connectingPanel.findMatch();
        StepUntil(() => a.Mode.isGameStart && b.Mode.isGameStart, "the battle start");
        // With the drop timing set to a million, pieces are moved down by Lock rather than by the
        // clock, which keeps the boards predictable.
        foreach (var s in new[] { a, b })
            s.Grid.downTime = s.Grid.timer = 1e6f;

        // Before anyone watches: locks on both sides.
        a.Lock(4, 0, 12, 1);
        b.Lock(7, 1, 12, 3);
        StepUntil(() => Quiet(a) && Quiet(b), "the locks");
        a.Lock(1, 0, 12, 6);
        b.Lock(4, 0, 12, 8);
        StepUntil(() => Quiet(a) && Quiet(b), "more locks");

        var watcher = await Side("Wendy", watcherNode);
        var live = watcher.Live;
        live.Open();
        StepUntil(() => live.Shown.Count == 1, "the live list");
        // Only the part of each name before '#' is compared.
        Assert.Equal(("Alice", "Bob"), (live.Shown[0].FirstName.Split('#')[0], live.Shown[0].SecondName.Split('#')[0]));
        live.Pick(0);
        var view = live.WatchPanel;
        StepUntil(() => view.IsWatching, "the watch");

        // No extra wait here: as soon as IsWatching holds, the view must already contain the locks
        // made before the watcher joined.
        AssertSameBoards(view, a, b, own: true);

        // After the watcher came: more locks, all of which it follows, and a grey row no attack earned, which the
        // relay's referee keeps from the other player and so from the watcher too.
        a.Lock(4, 0, 12, 8);
        b.Lock(2, 0, 12, 6);
        StepUntil(() => Quiet(a) && Quiet(b), "more play");
        // Quiet looks at the players only, so this gives the last changes time to reach the
        // watcher.
        StepFor(0.6f);
        AssertSameBoards(view, a, b, own: true);
        a.Grid.receiveAttack("1");
        // Ten cells of code 9 make up the single row added to Alice's own board. Her board now
        // differs from Bob's miniature of it, hence the comparison with own set to false below.
        StepUntil(() => Quiet(a) && Count(a.Grid.blocks, 9) == 10, "the unearned row");
        StepFor(0.6f);
        AssertSameBoards(view, a, b, own: false);

        // The cap is one watcher, on all nodes together: a second is refused, and says so.
        var late = await Side("Lou", watcherNode + 1);
        // With two nodes, this second watcher sits on the other node than the first, so the
        // refusal shows that the cap is counted across nodes.
        var lateLive = late.Live;
        lateLive.Open();
        StepUntil(() => lateLive.Shown.Count == 1, "the second live list");
        lateLive.Pick(0);
        StepUntil(() => lateLive.WatchPanel.StatusTxt!.Value == WatchPanel.Over, "the refusal");
        Assert.False(lateLive.WatchPanel.IsWatching);

        foreach (var s in _sides)
            Assert.DoesNotContain(s.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>The watcher's boards against each player's own board (<paramref name="own"/>), or against the other
    /// player's miniature of it.</summary>
    private static void AssertSameBoards(WatchPanel view, GameSide a, GameSide b, bool own)
    {
        // The view may list the players in either order, so the first one is matched by id: if it
        // is Alice's opponent, it is Bob.
        var first = view.PlayerIds[0] == a.Mode.photonManager.OpponentId ? b : a;
        var second = first == a ? b : a;
        // A player's u_blocks mirror the opponent, so the first player's miniature is found on the
        // second player's grid.
        Assert.Equal(Read(own ? first.Grid.blocks : second.Grid.u_blocks), Read(view.Boards[0].cells));
        Assert.Equal(Read(own ? second.Grid.blocks : first.Grid.u_blocks), Read(view.Boards[1].cells));
        // Guards against a view that shows one board twice, so the script must leave the two
        // boards different.
        Assert.NotEqual(Read(view.Boards[0].cells), Read(view.Boards[1].cells));
    }

    private static int Count(Block_BG[,] cells, int code) => cells.Cast<Block_BG>().Count(c => c.blockNum == code);

    /// <summary>
    /// Writes one line per row, highest row index first, with '.' for an empty cell and the code as
    /// a character otherwise, such as '9' for 9, so a failed comparison prints readable boards.
    /// </summary>
    private static string Read(Block_BG[,] cells)
    {
        var sb = new StringBuilder();
        for (var r = cells.GetLength(0) - 1; r >= 0; r--)
        {
            for (var c = 0; c < cells.GetLength(1); c++)
                sb.Append(cells[r, c].blockNum == 0 ? '.' : (char)('0' + cells[r, c].blockNum));
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
