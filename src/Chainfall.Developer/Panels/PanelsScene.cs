/*
 * Builds a scene where one PanelsPreview component opens the panels and answers their messages.
 * The controller node is made before the continue and pause panels because their layouts take it
 * as an argument.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Game.Scenes;

namespace Chainfall.Developer.Panels;

/// <summary>A developer scene with the continue offer, the pause panel and the shop over the game background.</summary>
public static class PanelsScene
{
    public const string Name = "Panels";

    public static void Build(GameEngine engine)
    {
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        PanelKit.Picture(engine, canvas, "background", "Image/bg_game", Vector2.Zero).Node.StretchToParent();
        var controller = engine.CreateNode("PanelsPreview", canvas);
        var preview = controller.AddComponent<PanelsPreview>();
        preview.Canvas = canvas;
        preview.ContinuePanel = ContinuePanelLayout.Build(engine, canvas, controller);
        preview.PausePanel = PausePanelLayout.Build(engine, canvas, controller);
        // Built without the canvas because it serves as a template: the preview instantiates a
        // copy under the canvas at each opening.
        preview.ShopPanel = ShopPanelLayout.Build(engine);
    }
}
