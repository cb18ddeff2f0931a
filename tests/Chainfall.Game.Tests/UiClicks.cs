using Chainfall.Engine;

namespace Chainfall.Game.Tests;

/// <summary>Presses and releases the pointer on a node, as a player's click, one frame each.</summary>
internal static class UiClicks
{
    public static void Click(GameEngine engine, Node node, float dt = 0.02f)
    {
        var at = node.worldRect.center;
        engine.input.PointerMove(at);
        engine.input.PointerDown(at);
        engine.Step(dt);
        engine.input.PointerUp(at);
        engine.Step(dt);
    }
}
