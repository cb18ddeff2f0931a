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
    public List<string> log { get; } = [];

    public void parkBlockStart()
    {
        log.Add(nameof(parkBlockStart));
        mode.parkBlockStart();
    }

    public void parkBlockEnd()
    {
        log.Add(nameof(parkBlockEnd));
        mode.parkBlockEnd();
    }

    public void gameEnd()
    {
        log.Add(nameof(gameEnd));
        mode.gameEnd();
    }

    public void getScore(int points)
    {
        log.Add($"getScore({points})");
        mode.getScore(points);
    }

    public void lineCheck(int rows)
    {
        log.Add($"lineCheck({rows})");
        mode.lineCheck(rows);
    }

    public void blockCheck(List<int> cells)
    {
        log.Add($"blockCheck({cells.Count})");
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
        this.prefs = prefs ?? new MemoryPrefs();
        var resources = ResourceStore.Empty(log);
        resources.AddText("map/LEVEL/1", stage ?? Stage());
        foreach (var n in SoundSource.Names)
            resources.AddClip(SoundSource.ClipFolder + n, 1f);
        ads?.Invoke(this.ads);
        GameServices.ads = this.ads;
        GameServices.store = new ScriptedStore();
        GameServices.analytics = analytics;
        if (services != null)
            GameServices.UseGameServices(services);
        engine = new GameEngine(new EngineOptions { log = log, prefs = this.prefs, resources = resources, screenWidth = 1080, screenHeight = 1920 });
        ChainfallGame.Register(engine);
        engine.scenes.LoadScene(ClassicScene.Name);
        engine.Step(Dt);
        engine.Step(Dt);
        mode = engine.FindObjectOfType<ClassicMode>()!;
        grid = mode.gameGrid!;
        tap = new MessageTap(mode);
        grid.gameManager = tap;
    }

    public ListLogger log { get; } = new();
    public IPrefs prefs { get; }
    public ScriptedAdService ads { get; } = new();
    public RecordingAnalytics analytics { get; } = new();
    public GameEngine engine { get; }
    public ClassicMode mode { get; }
    public GameGrid grid { get; }
    public MessageTap tap { get; }

    public continuePanel offer => mode.continuePanel!.GetComponent<continuePanel>()!;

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

    public void Run(float seconds) => EngineRunning.Run(engine, seconds, Dt);

    public bool RunUntil(Func<bool> done, float limit = 60f) => EngineRunning.RunUntil(engine, done, limit, Dt);

    /// <summary>Steps frames with a short real pause between them, for answers that come from another thread.</summary>
    public bool WaitFor(Func<bool> done)
    {
        for (var i = 0; i < 400 && !done(); i++)
        {
            Thread.Sleep(5);
            engine.Step(Dt);
        }
        return done();
    }

    /// <summary>Columns of the falling piece's squares, lowest square per column, as the board sees them.</summary>
    public HashSet<int> PieceColumns()
    {
        var columns = new HashSet<int>();
        foreach (var square in grid.moveBlock.node.children)
        {
            if (!square.activeSelf)
                continue;
            var cell = grid.getGrid(grid.piecePosition + square.anchoredPosition);
            if (cell != null)
                columns.Add(cell.y);
        }
        return columns;
    }

    /// <summary>Tops the game out at once: the next piece cannot enter.</summary>
    public void TopOut()
    {
        foreach (var cell in grid.blocks)
            cell.setImg(9);
        grid.makeMoveBlock();
        engine.Step(Dt);
    }
}
