using Chainfall.Engine;
using Chainfall.Engine.Prefs;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Services;

/// <summary>A fresh run with in-memory game services and the game-services manager, its state loaded.</summary>
internal sealed class OnlineFixture
{
    public const float Dt = 0.02f;

    public OnlineFixture(bool reachable = true, bool signIn = true)
    {
        Vars.Reset();
        GameServices.Reset();
        GameServiceIds.Reset();
        services.Reachable = reachable;
        GameServices.UseGameServices(services);
        cloud = new GatedCloud(services);
        GameServices.cloudRecords = cloud;
        engine = new GameEngine(new EngineOptions { log = log, prefs = prefs });
        Vars.loadVars();
        manager = Singleton<GooglePalyManager>.Instance!;
        if (signIn)
        {
            manager.init();
            RunUntil(() => manager.isLogin || log.lines.Contains("sign-in failed"));
        }
    }

    public ListLogger log { get; } = new();
    public MemoryPrefs prefs { get; } = new();
    public MemoryGameServices services { get; } = new(GameServiceIds.achievements);
    public GatedCloud cloud { get; }
    public GameEngine engine { get; }
    public GooglePalyManager manager { get; }

    /// <summary>The signed-in player's value on <paramref name="board"/> in the store; null without one (the fake answers at once).</summary>
    public int? OwnScore(string board) => services.GetLeaderboardAsync(board, 10).GetAwaiter().GetResult()?.Own?.Value;

    /// <summary>Unlocked achievements in the store, in table order.</summary>
    public IReadOnlyList<string> Unlocked() =>
        services.ListAsync().GetAwaiter().GetResult()?.Where(a => a.Unlocked).Select(a => a.AchievementId).ToList() ?? [];

    /// <summary>Steps the engine (giving service answers real time to arrive) until <paramref name="done"/> holds.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 5)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end)
                return false;
            engine.Step(Dt);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps for a while so that any answer still on its way has arrived and run.</summary>
    public void Settle(int frames = 20)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Step(Dt);
            Thread.Sleep(2);
        }
    }
}
