using Chainfall.Engine;

namespace Chainfall.Game.Tests;

/// <summary>Presses and releases the pointer on a node, as a player's click, one frame each.</summary>
internal static class UiClicks
{
    public static void Click(GameEngine engine, Node node, float dt = 0.02f)
    {
        var at = node.WorldRect.Center;
        engine.Input.PointerMove(at);
        engine.Input.PointerDown(at);
        engine.Step(dt);
        engine.Input.PointerUp(at);
        engine.Step(dt);
    }
}
