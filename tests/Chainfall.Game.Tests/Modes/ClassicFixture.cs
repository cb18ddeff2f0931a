using System.Text;
using Chainfall.Engine;
using Chainfall.Engine.Prefs;
using Chainfall.Engine.Resources;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Game.Tests.Services;

namespace Chainfall.Game.Tests.Modes;

/// <summary>Forwards the board's messages to the mode and notes them in order, as "name" or "name(arg)".</summary>
internal sealed class MessageTap(IGameGridMessages mode) : IGameGridMessages
{
    public List<string> Log { get; } = [];

    public void parkBlockStart()
    {
        Log.Add(nameof(parkBlockStart));
        mode.parkBlockStart();
    }

    public void parkBlockEnd()
    {
        Log.Add(nameof(parkBlockEnd));
        mode.parkBlockEnd();
    }

    public void gameEnd()
    {
        Log.Add(nameof(gameEnd));
        mode.gameEnd();
    }

    public void getScore(int points)
    {
        Log.Add($"getScore({points})");
        mode.getScore(points);
    }

    public void lineCheck(int rows)
    {
        Log.Add($"lineCheck({rows})");
        mode.lineCheck(rows);
    }

    public void blockCheck(List<int> cells)
    {
        Log.Add($"blockCheck({cells.Count})");
        mode.blockCheck(cells);
    }
}

/// <summary>The real Classic scene, headless, on a stage 1 of the test's own, with scripted adverts and recorded analytics.</summary>
internal sealed class ClassicFixture
{
    public const float Dt = 0.02f;

    public ClassicFixture(string? stage = null, IPrefs? prefs = null, Action<ScriptedAdService>? ads = null, MemoryGameServices? services = null)
    {
        Vars.Reset();
        GameServices.Reset();
        BlockData.Seed(7);
        this.Prefs = prefs ?? new MemoryPrefs();
        var resources = ResourceStore.Empty(Log);
        resources.AddText("map/LEVEL/1", stage ?? Stage());
        foreach (var n in SoundSource.Names)
            resources.AddClip(SoundSource.ClipFolder + n, 1f);
        ads?.Invoke(this.Ads);
        GameServices.AdService = this.Ads;
        GameServices.StoreService = new ScriptedStore();
        GameServices.AnalyticsService = Analytics;
        if (services != null)
            GameServices.UseGameServices(services);
        Engine = new GameEngine(new EngineOptions { Log = Log, Prefs = this.Prefs, Resources = resources, ScreenWidth = 1080, ScreenHeight = 1920 });
        ChainfallGame.Register(Engine);
        Engine.Scenes.LoadScene(ClassicScene.Name);
        Engine.Step(Dt);
        Engine.Step(Dt);
        Mode = Engine.FindObjectOfType<ClassicMode>()!;
        Grid = Mode.gameGrid!;
        Tap = new MessageTap(Mode);
        Grid.gameManager = Tap;
    }

    public ListLogger Log { get; } = new();
    public IPrefs Prefs { get; }
    public ScriptedAdService Ads { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public GameEngine Engine { get; }
    public ClassicMode Mode { get; }
    public GameGrid Grid { get; }
    public MessageTap Tap { get; }

    public continuePanel Offer => Mode.continuePanel!.GetComponent<continuePanel>()!;

    /// <summary>A stage file: the status and mission lines, then 19 rows from the top; <paramref name="bottomRows"/> fill the lowest rows.</summary>
    public static string Stage(params string[] bottomRows)
    {
        var sb = new StringBuilder();
        sb.Append("{\"lineUp\":0,\"makeBlock\":0,\"startSpeed\":0}\n{\"mission1\":\"0_0\",\"mission2\":\"0_0\"}\n");
        for (var r = 0; r < 19 - bottomRows.Length; r++)
            sb.Append("0,0,0,0,0,0,0,0,0,0,0,\n");
        foreach (var row in bottomRows)
            sb.Append(row).Append('\n');
        return sb.ToString();
    }

    public void Run(float seconds) => EngineRunning.Run(Engine, seconds, Dt);

    public bool RunUntil(Func<bool> done, float limit = 60f) => EngineRunning.RunUntil(Engine, done, limit, Dt);

    /// <summary>Steps frames with a short real pause between them, for answers that come from another thread.</summary>
    public bool WaitFor(Func<bool> done)
    {
        for (var i = 0; i < 400 && !done(); i++)
        {
            Thread.Sleep(5);
            Engine.Step(Dt);
        }
        return done();
    }

    /// <summary>Columns of the falling piece's squares, lowest square per column, as the board sees them.</summary>
    public HashSet<int> PieceColumns()
    {
        var columns = new HashSet<int>();
        foreach (var square in Grid.moveBlock.Node.Children)
        {
            if (!square.ActiveSelf)
                continue;
            var cell = Grid.getGrid(Grid.PiecePosition + square.AnchoredPosition);
            if (cell != null)
                columns.Add(cell.y);
        }
        return columns;
    }

    /// <summary>Tops the game out at once: the next piece cannot enter.</summary>
    public void TopOut()
    {
        foreach (var cell in Grid.blocks)
            cell.setImg(9);
        Grid.makeMoveBlock();
        Engine.Step(Dt);
    }
}
