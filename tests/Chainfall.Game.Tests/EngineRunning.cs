using Chainfall.Engine;

namespace Chainfall.Game.Tests;

/// <summary>Runs the engine on game time in fixed steps, as the fixtures' clocks do.</summary>
internal static class EngineRunning
{
    /// <summary>Steps by <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public static void Run(GameEngine engine, float seconds, float dt)
    {
        var end = engine.Time + seconds;
        while (engine.Time < end - 1e-4f)
            engine.Step(dt);
    }

    /// <summary>Steps by <paramref name="dt"/> until <paramref name="done"/> holds; false when it does not
    /// within <paramref name="limit"/> seconds of game time.</summary>
    public static bool RunUntil(GameEngine engine, Func<bool> done, float limit, float dt)
    {
        var end = engine.Time + limit;
        while (!done())
        {
            if (engine.Time > end)
                return false;
            engine.Step(dt);
        }
        return true;
    }
}
