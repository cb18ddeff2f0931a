using System.Text;
using Chainfall.Engine;
using Chainfall.Engine.Device;
using Chainfall.Engine.Prefs;
using Chainfall.Engine.Resources;
using Chainfall.Game.Battle;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.PlayField;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Game.Tests.Services;
using Chainfall.TestSupport;

namespace Chainfall.Game.Tests.Battle;

/// <summary>
/// Two players in one process: each has its own engine, preferences and battle scene, and they meet on
/// one in-memory relay whose notifications go to the receiving player's own engine. Both engines are
/// stepped frame by frame in turn, so messages cross as they would between two machines.
/// <see cref="Vars"/> is static and so shared: it holds only what both players' settings have alike here
/// (screen, sound switches, level 0, music track); each player's battle record lives in its own
/// <see cref="MultiMode"/> and its own preference store, which is what the tests look at.
/// </summary>
internal sealed class BattlePair
{
    public const float Frame = 1f / 60f;

    public Player a { get; }
    public Player b { get; }

    /// <param name="services">Game services for the run; only the first player's scene starts the run, so only it signs in.</param>
    public BattlePair(string nameA = "Ann", string nameB = "Bo", int seed = 11, MemoryGameServices? services = null, bool dev = false)
    {
        Vars.Reset();
        BlockData.Reset();
        BlockData.Seed(seed);
        GameServices.Reset();
        GameServices.ads = new ScriptedAdService { fillByDefault = false };
        if (services != null)
            GameServices.UseGameServices(services);
        ChainfallGame.options = new GameOptions { Dev = dev };
        _network = new MemoryRelayNetwork(_ => throw new InvalidOperationException("every player posts to its own engine"));
        a = new Player(_network, "acct-a", nameA, "kr");
        b = new Player(_network, "acct-b", nameB, "");
    }

    private readonly MemoryRelayNetwork _network;
    private readonly List<Player> _others = [];

    /// <summary>One more player on the same relay, stepped with the other two.</summary>
    public Player Third(string name)
    {
        var p = new Player(_network, "acct-" + name, name, "");
        _others.Add(p);
        return p;
    }

    /// <summary>A bare relay peer on the same network, driven by the test itself (a broken or hostile client):
    /// its notifications are handled at once and ignored.</summary>
    public IRelayService Peer(string id, string name)
    {
        var peer = _network.Join(id, name, action => action());
        peer.Connect();
        return peer;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            a.engine.Step(Frame);
            b.engine.Step(Frame);
            foreach (var p in _others)
                p.engine.Step(Frame);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Both look for a match, meet, swap cards and start playing 3 s later.</summary>
    public void Match()
    {
        a.panel.findMatch();
        Step(5);
        b.panel.findMatch();
        Step(5);
        StepSeconds(MultiMode.StartDelay + 0.1f);
    }

    /// <summary>Runs frames until neither board has a lock, an attack or a projectile under way.</summary>
    public void Settle()
    {
        for (var i = 0; i < 1200; i++)
        {
            Step();
            if (a.Quiet && b.Quiet)
            {
                Step(2);
                return;
            }
        }
        Assert.Fail("the boards did not settle");
    }

    internal sealed class Player
    {
        public GameEngine engine { get; }
        public ListLogger log { get; } = new();
        public MemoryPrefs prefs { get; } = new();
        public List<string> sent { get; } = [];
        public MultiMode mode { get; }

        /// <summary>This player's own peer on the in-memory relay, under the watching wrapper.</summary>
        public IRelayService link { get; }

        public Player(MemoryRelayNetwork network, string id, string name, string country)
        {
            var resources = ResourceStore.Empty(log);
            foreach (var n in SoundSource.Names)
                resources.AddClip(SoundSource.ClipFolder + n, 0.25f);
            resources.AddPicture("Flag/kr-hd", 80, 53);
            engine = new GameEngine(new EngineOptions { resources = resources, prefs = prefs, log = log, device = new HeadlessDevice(country) });
            link = network.Join(id, name, engine.Post);
            GameServices.relay = new WatchedRelay(link, sent.Add);
            ChainfallGame.Register(engine);
            engine.scenes.LoadScene(Scenes.MultiScene.Name);
            engine.Step(Frame);
            engine.Step(Frame);
            mode = engine.FindObjectOfType<MultiMode>()!;
            if (!mode.photonManager.nickName.Contains('#', StringComparison.Ordinal))
                mode.photonManager.nickName = name;
        }

        public GameGrid_Multi grid => mode.gameGrid;
        public connectPanel panel => mode.connectingPanel;
        public gameResult_multi result => mode.resultPanel;

        public bool Quiet => !grid.isPark && grid.pendingAttacks == 0 && engine.FindObjectOfType<EffectScript>() == null;

        /// <summary>Fills cells of the own board and of the other's miniature of it, as earlier locks would have:
        /// one text per row, top first, ending at row 0; "." empty.</summary>
        public void Fill(Player other, params string[] rowsTopFirst)
        {
            for (var k = 0; k < rowsTopFirst.Length; k++)
            {
                var r = rowsTopFirst.Length - 1 - k;
                for (var c = 0; c < grid.w; c++)
                {
                    var code = rowsTopFirst[k][c] == '.' ? 0 : rowsTopFirst[k][c] - '0';
                    grid.blocks[r, c].setImg(code);
                    other.grid.u_blocks[r, c].setImg(code);
                }
            }
        }

        /// <summary>Puts piece <paramref name="num"/> turned <paramref name="rot"/> times with its pivot on a cell and lets it fall until it locks.</summary>
        public void Lock(int num, int rot, int row, int column)
        {
            grid.moveBlock.makeMoveBlock(num, rot);
            grid.piecePosition = grid.CellPosition(row, column);
            for (var i = 0; i < 40 && !grid.isPark; i++)
                grid.downMoveBlock();
            Assert.True(grid.isPark);
        }

        public string[] Own(int rows) => Read(grid.blocks, rows);

        public string[] Mini(int rows) => Read(grid.u_blocks, rows);

        public IEnumerable<string> Kinds => sent.Select(t => t.Split('$')[0]);

        private static string[] Read(Block_BG[,] cells, int rows)
        {
            var lines = new string[rows];
            for (var k = 0; k < rows; k++)
            {
                var sb = new StringBuilder();
                for (var c = 0; c < cells.GetLength(1); c++)
                {
                    var code = cells[rows - 1 - k, c].blockNum;
                    sb.Append(code == 0 ? '.' : (char)('0' + code));
                }
                lines[k] = sb.ToString();
            }
            return lines;
        }
    }
}
