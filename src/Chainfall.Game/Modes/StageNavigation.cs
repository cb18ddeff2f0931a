using Chainfall.Engine;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Modes;

/// <summary>Leaving a mode's scene: to the named scene, or to the game's first scene while that one is not built into this run.</summary>
public static class StageNavigation
{
    public static void Leave(GameEngine engine, string scene)
    {
        if (engine.Scenes.Has(scene))
        {
            engine.Scenes.LoadScene(scene);
            return;
        }
        engine.Log.LogInformation("no scene {Scene}; opening {First}", scene, ChainfallGame.FirstScene);
        engine.Scenes.LoadScene(ChainfallGame.FirstScene);
    }

    /// <summary>A stage that cannot be played: logged, and the player is taken back to <paramref name="scene"/>.</summary>
    public static void StageUnplayable(GameEngine engine, string family, int stage, string scene)
    {
        engine.Log.LogError("{Family} stage {Stage} cannot be loaded; back to {Scene}", family, stage, scene);
        Leave(engine, scene);
    }
}
