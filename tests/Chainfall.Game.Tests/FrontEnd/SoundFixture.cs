/*
 * Puts the clips into the resource store before the engine is built, shares one log between the
 * two, registers the game on the engine, and steps it in equal frames; a caller that passes its
 * own log can read what was reported.
 */
using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Game.FrontEnd;

namespace Chainfall.Game.Tests.FrontEnd;

/// <summary>An engine whose resources hold in-memory clips for the given names (all names by default).</summary>
internal static class SoundFixture
{
    public static GameEngine Engine(ListLogger? log = null, IEnumerable<string>? names = null, float seconds = 2f)
    {
        var logger = log ?? new ListLogger();
        var resources = ResourceStore.Empty(logger);
        // An empty list, unlike null, leaves the store without clips.
        foreach (var n in names ?? SoundSource.Names)
            resources.AddClip(SoundSource.ClipFolder + n, seconds);
        var engine = new GameEngine(new EngineOptions { Resources = resources, Log = logger });
        ChainfallGame.Register(engine);
        return engine;
    }

    public static void Frames(GameEngine engine, int count, float dt = 0.1f)
    {
        for (var i = 0; i < count; i++)
            engine.Step(dt);
    }
}
