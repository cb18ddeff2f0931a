using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Battle;

namespace Chainfall.Game.Scenes;

/// <summary>The first scene of a run: the title's backdrop for one frame while it opens the title.</summary>
public static class LaunchScene
{
    public const string Name = "Launch";

    public static void Build(GameEngine engine)
    {
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        var background = canvas.AddComponent<Image>();
        background.sprite = engine.resources.LoadPicture("Image/bg_title");
        background.raycastTarget = false;
        canvas.AddComponent<locationManager>();
    }
}
