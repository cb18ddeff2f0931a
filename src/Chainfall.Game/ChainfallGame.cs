using Chainfall.Engine;
using Chainfall.Game.FrontEnd;

namespace Chainfall.Game;

/// <summary>The game's bootstrap: what a host registers with a new engine before the first scene.</summary>
public static class ChainfallGame
{
    public static void Register(GameEngine engine)
    {
        SoundSource.Register(engine.resources);
    }
}
