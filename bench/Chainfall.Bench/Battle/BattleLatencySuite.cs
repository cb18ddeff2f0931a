using System.Diagnostics;
using Chainfall.Bench.Relay;
using Chainfall.Engine;
using Chainfall.Game;
using Chainfall.Game.Battle;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Online.Accounts;
using Chainfall.Online.GameServices;
using Chainfall.Online.Relay;
using Chainfall.Server;
using Chainfall.TestSupport;

namespace Chainfall.Bench.Battle;

/// <summary>
/// How long after one player's lock the other player's miniature board shows it: two headless games in
/// this process, each with its own engine and relay connection, matched through a real server on
/// 127.0.0.1, the engines stepped back to back as fast as they go. The baseline is the bare one-way
/// trip of a message between two relay clients of the same server, in blocks alternating with the game's.
/// </summary>
public sealed class BattleLatencySuite : IBenchSuite
{
    private const int Blocks = 8;
    private const int SamplesPerBlock = 40;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public string Name => "battle";

    public IEnumerable<BenchRow> Run(string[] args) => RunAsync().GetAwaiter().GetResult();

    private static async Task<List<BenchRow>> RunAsync()
    {
        var directory = Directory.CreateTempSubdirectory("chainfall-bench-battle-").FullName;
        try
        {
            // The bare pair sends faster than a player may; the limiter still checks every message.
            await using var host = await ServerHost.StartAsync(new ServerSettings(new Uri("http://127.0.0.1:0"), "sqlite:" + Path.Combine(directory, "bench.db"))
            {
                Settings = new Dictionary<string, string>
                {
                    ["Chainfall:RelayMessagesPerSecond"] = "1000000000",
                    ["Chainfall:RelayBurst"] = "1000000000",
                },
            });
            using var http = new HttpClient { BaseAddress = host.Address };
            var game = new List<double>();
            var bare = new List<double>();
            await using (var pair = await BattleGames.StartAsync(http, directory))
            await using (var a = await RawClientAsync(http, directory))
            await using (var b = await RawClientAsync(http, directory))
            {
                await MeetAsync(a, b);
                pair.Sample();
                await BareBlockAsync(a, b, []);
                for (var block = 0; block < Blocks; block++)
                {
                    for (var i = 0; i < SamplesPerBlock; i++)
                        game.Add(pair.Sample());
                    await BareBlockAsync(a, b, bare);
                }
            }
            var rows = new List<BenchRow>();
            var p50 = Percentile(game, 0.50);
            var bare50 = Percentile(bare, 0.50);
            rows.Add(new BenchRow("battle lock to opponent miniature p50 (vs bare relay one way)", p50, "us", bare50, "ratio <= 2", p50 <= 2 * bare50));
            // The tail is the thread pool's and the network stack's (the game's own part is a frame step);
            // on a shared, loaded machine it swings several fold from run to run, so it is reported only.
            rows.Add(new BenchRow("battle lock to opponent miniature p99 (vs bare relay one way)", Percentile(game, 0.99), "us", Percentile(bare, 0.99), "report", true));
            return rows;
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    private static async Task<RelayClient> RawClientAsync(HttpClient http, string directory)
    {
        var session = new OnlineSession(http, new CredentialStore(Path.Combine(directory, "raw-" + Guid.NewGuid().ToString("N") + ".json")));
        await session.SignInAsync("Raw");
        var client = new RelayClient(session);
        await client.ConnectAsync();
        return client;
    }

    private static async Task MeetAsync(RelayClient a, RelayClient b)
    {
        var met = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        a.PlayerEntered += _ => met.TrySetResult();
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        a.Joined += _ => opened.TrySetResult();
        await a.CreateRoomAsync();
        await opened.Task.WaitAsync(Patience);
        await b.JoinRandomRoomAsync();
        await met.Task.WaitAsync(Patience);
    }

    private static async Task BareBlockAsync(RelayClient a, RelayClient b, List<double> microseconds)
    {
        TaskCompletionSource? arrived = null;
        void OnMessage(Protocol.Relay.RelayMessage _) => arrived?.TrySetResult();
        b.MessageReceived += OnMessage;
        for (var i = 0; i < SamplesPerBlock; i++)
        {
            arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var start = Stopwatch.GetTimestamp();
            await a.SendAsync("PARK$0,0,4|0,1,4|1,0,4|1,1,4|");
            await arrived.Task.WaitAsync(Patience);
            microseconds.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        b.MessageReceived -= OnMessage;
    }

    private static double Percentile(List<double> values, double q)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
    }

    /// <summary>Two battle scenes matched and playing, gravity held off so only the measured locks happen.</summary>
    private sealed class BattleGames : IAsyncDisposable
    {
        private readonly Side _a;
        private readonly Side _b;

        private BattleGames(Side a, Side b)
        {
            _a = a;
            _b = b;
        }

        public static async Task<BattleGames> StartAsync(HttpClient http, string directory)
        {
            Vars.Reset();
            GameServices.Reset();
            GameServices.HouseAds = GameServices.HouseAds with { Available = false };
            var a = await Side.StartAsync(http, directory, "Alice");
            var b = await Side.StartAsync(http, directory, "Bob");
            var games = new BattleGames(a, b);
            games.StepUntil(() => a.Mode.connectingPanel.findMatchBtn.ActiveSelf && b.Mode.connectingPanel.findMatchBtn.ActiveSelf);
            a.Mode.connectingPanel.findMatch();
            games.StepUntil(() => a.Relay.InRoom);
            b.Mode.connectingPanel.findMatch();
            games.StepUntil(() => a.Mode.isGameStart && b.Mode.isGameStart);
            // Gravity is held off, so the second board never sends a move: neither side waits for one.
            foreach (var side in new[] { a, b })
            {
                side.Grid.downTime = side.Grid.timer = 1e6f;
                side.Mode.BoardMessageReceived();
            }
            return games;
        }

        /// <summary>One O piece locked on the left of the first board; microseconds from its "PARK" leaving to the second board's miniature showing it.</summary>
        public double Sample()
        {
            var grid = _a.Grid;
            grid.moveBlock.makeMoveBlock(4, 0);
            grid.PiecePosition = grid.CellPosition(6, 0);
            while (!grid.isPark)
                grid.downMoveBlock();
            var mini = _b.Grid.u_blocks[0, 0];
            var sentBefore = _a.ParkSent;
            // The lock sequence runs on game time: a large step brings it to its end.
            while (_a.ParkSent == sentBefore)
                _a.Engine.Step(0.05f);
            var start = _a.ParkSentAt;
            StepUntil(() => mini.blockNum != 0);
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            grid.setStageBlocks();
            _b.Grid.setUserStageBlocks();
            // The relay follows the first board too and would refuse the next piece on a cell it saw taken:
            // a card from the first player starts its board afresh there (the second game drops it as out of turn).
            _a.Mode.photonManager.sendMessage(BattleCodec.ReplayMessage(_a.Mode.MyCard()));
            return elapsed;
        }

        private void StepUntil(Func<bool> done)
        {
            var clock = Stopwatch.StartNew();
            var last = Stopwatch.GetTimestamp();
            while (!done())
            {
                if (clock.Elapsed > Patience)
                    throw new TimeoutException("the battle did not get there in time");
                var now = Stopwatch.GetTimestamp();
                var dt = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
                last = now;
                _a.Engine.Step(dt);
                _b.Engine.Step(dt);
            }
        }

        public async ValueTask DisposeAsync()
        {
            await _a.Client.DisposeAsync();
            await _b.Client.DisposeAsync();
            GameServices.Reset();
            Vars.Reset();
        }
    }

    private sealed class Side
    {
        public GameEngine Engine { get; private init; } = null!;
        public RelayClient Client { get; private init; } = null!;
        public IRelayService Relay { get; private init; } = null!;
        public MultiMode Mode { get; private set; } = null!;
        public GameGrid_Multi Grid => Mode.gameGrid;
        public int ParkSent;
        public long ParkSentAt;

        /// <summary>Notes the moment each "PARK" leaves.</summary>
        public void Sending(string text)
        {
            if (!text.StartsWith("PARK$", StringComparison.Ordinal))
                return;
            ParkSentAt = Stopwatch.GetTimestamp();
            ParkSent++;
        }

        public static async Task<Side> StartAsync(HttpClient http, string directory, string name)
        {
            var session = new OnlineSession(http, new CredentialStore(Path.Combine(directory, name + ".json")));
            await session.SignInAsync(name);
            var engine = new GameEngine();
            var client = new RelayClient(session);
            var side = new Side { Engine = engine, Client = client, Relay = new OnlineRelayService(client, engine.Post) };
            GameServices.RelayService = new WatchedRelay(side.Relay, side.Sending);
            ChainfallGame.Register(engine);
            engine.Scenes.LoadScene(MultiScene.Name);
            engine.Step(0.02f);
            engine.Step(0.02f);
            side.Mode = engine.FindObjectOfType<MultiMode>() ?? throw new InvalidOperationException("the battle scene did not open");
            return side;
        }
    }
}
