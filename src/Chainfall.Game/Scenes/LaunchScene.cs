using Chainfall.Engine;
using Chainfall.Game.Battle;

namespace Chainfall.Game.Scenes;

/// <summary>The first scene of a run: one frame in the title backdrop's middle colour while it opens the title.
/// Only a background colour, so the first frame waits for no picture, glyph atlas or shader.</summary>
public static class LaunchScene
{
    public const string Name = "Launch";

    public static void Build(GameEngine engine)
    {
        engine.BackgroundColor = Color.FromBytes(0x33, 0x3e, 0x78);
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        canvas.AddComponent<locationManager>();
    }
}
