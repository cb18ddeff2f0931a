using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Scenes;

namespace Chainfall.Game.FrontEnd;

/// <summary>A line across the lower part of the screen that goes by itself after a moment: how the game tells the
/// player that what a button asked for could not be done, where no panel of that button has a place to say it.
/// It takes no clicks, so the screen under it goes on working.</summary>
public sealed class NoticeBanner : Component
{
    public const string NodeName = "NoticeBanner";
    public const float ShownSeconds = 2.5f;

    public Text? Line;

    /// <summary>Shows <paramref name="text"/>, in place of any notice still shown, for <see cref="ShownSeconds"/>.</summary>
    public static NoticeBanner Show(GameEngine engine, string text)
    {
        var banner = engine.FindObjectOfType<NoticeBanner>() ?? Make(engine);
        banner.Line!.Value = text;
        banner.CancelInvoke();
        banner.Invoke(nameof(Close), ShownSeconds);
        return banner;
    }

    private static NoticeBanner Make(GameEngine engine)
    {
        var root = engine.CreateNode(NodeName);
        root.StretchToParent();
        root.SetAsLastSibling();
        var box = PanelKit.Picture(engine, root, "box", "Image/dim", new Vector2(0f, -432f), new Vector2(720f, 92f));
        box.Color = new Color(0f, 0f, 0f, 0.75f);
        box.RaycastTarget = false;
        var banner = root.AddComponent<NoticeBanner>();
        banner.Line = PanelKit.Label(engine, box.Node, "line", "", 34f, Vector2.Zero, new Vector2(680f, 80f));
        return banner;
    }

    public void Close() => Destroy(Node);
}
