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

    public Player A { get; }
    public Player B { get; }

    /// <param name="services">Game services for the run; only the first player's scene starts the run, so only it signs in.</param>
    public BattlePair(string nameA = "Ann", string nameB = "Bo", int seed = 11, MemoryGameServices? services = null, bool dev = false)
    {
        Vars.Reset();
        BlockData.Reset();
        BlockData.Seed(seed);
        GameServices.Reset();
        GameServices.AdService = new ScriptedAdService { FillByDefault = false };
        if (services != null)
            GameServices.UseGameServices(services);
        ChainfallGame.Options = new GameOptions { Dev = dev };
        _network = new MemoryRelayNetwork(_ => throw new InvalidOperationException("every player posts to its own engine"));
        A = new Player(_network, "acct-a", nameA, "kr");
        B = new Player(_network, "acct-b", nameB, "");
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
            A.Engine.Step(Frame);
            B.Engine.Step(Frame);
            foreach (var p in _others)
                p.Engine.Step(Frame);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Both look for a match, meet, swap cards and start playing 3 s later.</summary>
    public void Match()
    {
        A.Panel.findMatch();
        Step(5);
        B.Panel.findMatch();
        Step(5);
        StepSeconds(MultiMode.StartDelay + 0.1f);
    }

    /// <summary>Runs frames until neither board has a lock, an attack or a projectile under way.</summary>
    public void Settle()
    {
        for (var i = 0; i < 1200; i++)
        {
            Step();
            if (A.Quiet && B.Quiet)
            {
                Step(2);
                return;
            }
        }
        Assert.Fail("the boards did not settle");
    }

    internal sealed class Player
    {
        public GameEngine Engine { get; }
        public ListLogger Log { get; } = new();
        public MemoryPrefs Prefs { get; } = new();
        public List<string> Sent { get; } = [];
        public MultiMode Mode { get; }

        /// <summary>This player's own peer on the in-memory relay, under the watching wrapper.</summary>
        public IRelayService Link { get; }

        public Player(MemoryRelayNetwork network, string id, string name, string country)
        {
            var resources = ResourceStore.Empty(Log);
            foreach (var n in SoundSource.Names)
                resources.AddClip(SoundSource.ClipFolder + n, 0.25f);
            resources.AddPicture("Flag/kr-hd", 80, 53);
            Engine = new GameEngine(new EngineOptions { Resources = resources, Prefs = Prefs, Log = Log, Device = new HeadlessDevice(country) });
            Link = network.Join(id, name, Engine.Post);
            GameServices.RelayService = new WatchedRelay(Link, Sent.Add);
            ChainfallGame.Register(Engine);
            Engine.Scenes.LoadScene(Scenes.MultiScene.Name);
            Engine.Step(Frame);
            Engine.Step(Frame);
            Mode = Engine.FindObjectOfType<MultiMode>()!;
            if (!Mode.photonManager.NickName.Contains('#', StringComparison.Ordinal))
                Mode.photonManager.NickName = name;
        }

        public GameGrid_Multi Grid => Mode.gameGrid;
        public connectPanel Panel => Mode.connectingPanel;
        public gameResult_multi Result => Mode.resultPanel;

        public bool Quiet => !Grid.isPark && Grid.PendingAttacks == 0 && Engine.FindObjectOfType<EffectScript>() == null;

        /// <summary>Fills cells of the own board and of the other's miniature of it, as earlier locks would have:
        /// one text per row, top first, ending at row 0; "." empty.</summary>
        public void Fill(Player other, params string[] rowsTopFirst)
        {
            for (var k = 0; k < rowsTopFirst.Length; k++)
            {
                var r = rowsTopFirst.Length - 1 - k;
                for (var c = 0; c < Grid.w; c++)
                {
                    var code = rowsTopFirst[k][c] == '.' ? 0 : rowsTopFirst[k][c] - '0';
                    Grid.blocks[r, c].setImg(code);
                    other.Grid.u_blocks[r, c].setImg(code);
                }
            }
        }

        /// <summary>Puts piece <paramref name="num"/> turned <paramref name="rot"/> times with its pivot on a cell and lets it fall until it locks.</summary>
        public void Lock(int num, int rot, int row, int column)
        {
            Grid.moveBlock.makeMoveBlock(num, rot);
            Grid.PiecePosition = Grid.CellPosition(row, column);
            for (var i = 0; i < 40 && !Grid.isPark; i++)
                Grid.downMoveBlock();
            Assert.True(Grid.isPark);
        }

        public string[] Own(int rows) => Read(Grid.blocks, rows);

        public string[] Mini(int rows) => Read(Grid.u_blocks, rows);

        public IEnumerable<string> Kinds => Sent.Select(t => t.Split('$')[0]);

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
