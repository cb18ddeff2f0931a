using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Game;
using Chainfall.Game.Battle;
using Chainfall.Game.Battle.Watching;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Online.Accounts;
using Chainfall.Online.GameServices;
using Chainfall.Online.Relay;

namespace Chainfall.Server.Tests.Support;

/// <summary>
/// One headless game with the battle scene open, signed in to a real server with its own relay (and
/// watch) connection. The game's services are static, so each side's are set while its scene is built.
/// </summary>
public sealed class GameSide : IAsyncDisposable
{
    public GameEngine Engine { get; }
    public RelayClient RelayClient { get; }
    public WatchClient WatchClient { get; }
    public OnlineWatchService Watch { get; }
    public MultiMode Mode { get; }
    public CapturingLogger Log { get; }

    private GameSide(GameEngine engine, RelayClient relayClient, WatchClient watchClient, OnlineWatchService watch, MultiMode mode, CapturingLogger log)
    {
        (this.Engine, this.RelayClient, this.WatchClient, this.Watch, this.Mode, this.Log) = (engine, relayClient, watchClient, watch, mode, log);
    }

    public GameGrid_Multi Grid => Mode.gameGrid;

    /// <summary>The "Live" list of the scene (hidden until opened).</summary>
    public LivePanel Live => Engine.Find("Canvas")?.FindDeep("livePanel")?.GetComponent<LivePanel>()
        ?? throw new InvalidOperationException("the battle scene has no live list");

    public static async Task<GameSide> StartAsync(HttpClient http, string directory, string name)
    {
        var session = new OnlineSession(http, new CredentialStore(Path.Combine(directory, name + ".json")));
        await session.SignInAsync(name);
        var log = new CapturingLogger();
        var engine = new GameEngine(new EngineOptions { Resources = ResourceStore.Empty(log), Log = log });
        var relayClient = new RelayClient(session);
        var watchClient = new WatchClient(session);
        var watch = new OnlineWatchService(watchClient, engine.Post);
        GameServices.RelayService = new OnlineRelayService(relayClient, engine.Post);
        GameServices.WatchService = watch;
        ChainfallGame.Register(engine);
        engine.Scenes.LoadScene(MultiScene.Name);
        engine.Step(0.02f);
        engine.Step(0.02f);
        var mode = engine.FindObjectOfType<MultiMode>() ?? throw new InvalidOperationException("the battle scene did not open");
        return new GameSide(engine, relayClient, watchClient, watch, mode, log);
    }

    /// <summary>Puts piece <paramref name="num"/> with its pivot on a cell and lets it fall until it locks.</summary>
    public void Lock(int num, int rot, int row, int column)
    {
        Grid.moveBlock.makeMoveBlock(num, rot);
        Grid.PiecePosition = Grid.CellPosition(row, column);
        for (var i = 0; i < 40 && !Grid.isPark; i++)
            Grid.downMoveBlock();
        Assert.True(Grid.isPark, "the piece did not lock");
    }

    public async ValueTask DisposeAsync()
    {
        await RelayClient.DisposeAsync();
        await WatchClient.DisposeAsync();
    }
}
