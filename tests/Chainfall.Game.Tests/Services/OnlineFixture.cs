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
        Services.Reachable = reachable;
        GameServices.UseGameServices(Services);
        Cloud = new GatedCloud(Services);
        GameServices.CloudRecordService = Cloud;
        Engine = new GameEngine(new EngineOptions { Log = Log, Prefs = Prefs });
        Vars.loadVars();
        Manager = Singleton<GooglePalyManager>.Instance!;
        if (signIn)
        {
            Manager.init();
            RunUntil(() => Manager.isLogin || Log.Lines.Contains("sign-in failed"));
        }
    }

    public ListLogger Log { get; } = new();
    public MemoryPrefs Prefs { get; } = new();
    public MemoryGameServices Services { get; } = new(GameServiceIds.Achievements);
    public GatedCloud Cloud { get; }
    public GameEngine Engine { get; }
    public GooglePalyManager Manager { get; }

    /// <summary>The signed-in player's value on <paramref name="board"/> in the store; null without one (the fake answers at once).</summary>
    public int? OwnScore(string board) => Services.GetLeaderboardAsync(board, 10).GetAwaiter().GetResult()?.Own?.Value;

    /// <summary>Unlocked achievements in the store, in table order.</summary>
    public IReadOnlyList<string> Unlocked() =>
        Services.ListAsync().GetAwaiter().GetResult()?.Where(a => a.Unlocked).Select(a => a.AchievementId).ToList() ?? [];

    /// <summary>Steps the engine (giving service answers real time to arrive) until <paramref name="done"/> holds.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 5)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end)
                return false;
            Engine.Step(Dt);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps for a while so that any answer still on its way has arrived and run.</summary>
    public void Settle(int frames = 20)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
            Thread.Sleep(2);
        }
    }
}
