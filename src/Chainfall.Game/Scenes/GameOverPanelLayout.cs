/*
 * Builds a hidden game-over panel that is not tied to one mode. The caller passes its mode as a
 * plain Component with the names of two methods, and gets back the root and the two texts to store
 * where it likes. The root is returned inactive, so the caller has to activate it when the game
 * ends.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;

namespace Chainfall.Game.Scenes;

/// <summary>The game-over panel of a single-player scene: the score, the best score, replay and home.</summary>
public static class GameOverPanelLayout
{
    public const string Name = "gameOverPanel";

    /// <summary>Builds the hidden panel; its buttons call <paramref name="replay"/> and <paramref name="home"/> of <paramref name="mode"/>.</summary>
    public static (Node panel, Text score, Text best) Build(GameEngine engine, Node parent, Component mode, string replay, string home)
    {
        var root = engine.CreateNode(Name, parent);
        root.StretchToParent();
        PanelKit.Shade(engine, root, 0.7f);
        var box = PanelKit.Picture(engine, root, "box", "Image/panel", Vector2.Zero, new Vector2(600f, 700f)).Node;
        PanelKit.Picture(engine, box, "header", "Image/panel_header", new Vector2(0f, 300f), new Vector2(600f, 100f));
        PanelKit.Word(engine, box, "title", "gameover", new Vector2(0f, 300f));

        PanelKit.Word(engine, box, "scoreLabel", "score", new Vector2(0f, 190f));
        var score = PanelKit.Label(engine, box, "gameOverScoreTxt", "0", 64f, new Vector2(0f, 120f), new Vector2(460f, 80f), PanelKit.Gold);
        PanelKit.Word(engine, box, "bestLabel", "best", new Vector2(0f, 30f));
        var best = PanelKit.Label(engine, box, "gameOverBestScoreTxt", "0", 48f, new Vector2(0f, -30f), new Vector2(460f, 70f));

        // The handler names arrive as strings and are not checked here; they must name methods of
        // the given mode, which callers ensure with nameof.
        var again = PanelKit.Button(engine, box, "replayBtn", "Image/btn_green", new Vector2(0f, -150f), new Vector2(420f, 110f), mode, replay);
        PanelKit.Picture(engine, again.Node, "icon", "Image/icon_retry", new Vector2(-150f, 0f), new Vector2(60f, 60f)).RaycastTarget = false;
        PanelKit.Word(engine, again.Node, "caption", "retry", new Vector2(30f, 0f));
        var leave = PanelKit.Button(engine, box, "homeBtn", "Image/btn_orange", new Vector2(0f, -275f), new Vector2(420f, 110f), mode, home);
        PanelKit.Picture(engine, leave.Node, "icon", "Image/icon_home", new Vector2(-150f, 0f), new Vector2(60f, 60f)).RaycastTarget = false;
        PanelKit.Word(engine, leave.Node, "caption", "home", new Vector2(30f, 0f));

        root.SetActive(false);
        // Only the parts that change later are returned; labels, icons and buttons stay reachable
        // through the root.
        return (root, score, best);
    }
}
