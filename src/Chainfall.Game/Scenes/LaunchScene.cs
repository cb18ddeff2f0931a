using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Battle;

namespace Chainfall.Game.Scenes;

/// <summary>The first scene of a run: one frame in the title backdrop's middle colour while it opens the title.
/// A plain fill, so the first frame waits for no picture to be decoded and no glyph atlas to be made.</summary>
public static class LaunchScene
{
    public const string Name = "Launch";

    public static void Build(GameEngine engine)
    {
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        var background = canvas.AddComponent<Image>();
        background.color = Color.FromBytes(0x33, 0x3e, 0x78);
        background.raycastTarget = false;
        canvas.AddComponent<locationManager>();
    }
}
