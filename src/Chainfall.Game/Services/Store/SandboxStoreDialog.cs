using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;

namespace Chainfall.Game.Services.Store;

/// <summary>The sandbox store's confirmation: the pack, its price, and Buy or Cancel.</summary>
public sealed class SandboxStoreDialog : Component
{
    public const string NodeName = "SandboxStore";

    private static readonly Color Ink = Color.FromBytes(0x1c, 0x1f, 0x3c);

    public SandboxStore? store;
    public string productId = "";

    private bool _answered;

    internal static SandboxStoreDialog Open(GameEngine engine, SandboxStore store, string productId, string pack, string price)
    {
        var root = engine.CreateNode(NodeName);
        root.DontDestroyOnLoad();
        root.StretchToParent();
        root.SetAsLastSibling();
        root.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.6f);

        var box = engine.CreateNode("box", root);
        box.sizeDelta = new Vector2(560f, 380f);
        box.AddComponent<Image>().sprite = engine.resources.LoadPicture("Image/panel_small");

        Label(engine, box, "title", "Sandbox store", 34f, new Vector2(0f, 130f));
        Label(engine, box, "question", $"Buy {pack} for {price}?", 36f, new Vector2(0f, 30f));

        var dialog = root.AddComponent<SandboxStoreDialog>();
        dialog.store = store;
        dialog.productId = productId;
        Choice(engine, box, "buy", "Buy", "Image/btn_green", new Vector2(-130f, -110f)).onClick.AddListener(dialog, nameof(buyClick));
        Choice(engine, box, "cancel", "Cancel", "Image/btn_red", new Vector2(130f, -110f)).onClick.AddListener(dialog, nameof(cancelClick));
        return dialog;
    }

    public void buyClick() => Answer(true);

    public void cancelClick() => Answer(false);

    private void Answer(bool buy)
    {
        if (_answered || store == null)
            return;
        _answered = true;
        Destroy(node);
        if (buy)
            store.Confirmed(productId);
        else
            store.Cancelled(productId);
    }

    private static void Label(GameEngine engine, Node parent, string name, string text, float size, Vector2 at)
    {
        var n = engine.CreateNode(name, parent);
        n.sizeDelta = new Vector2(520f, 60f);
        n.anchoredPosition = at;
        var t = n.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = true;
        t.color = Ink;
    }

    private static Button Choice(GameEngine engine, Node parent, string name, string caption, string picture, Vector2 at)
    {
        var n = engine.CreateNode(name, parent);
        n.sizeDelta = new Vector2(220f, 80f);
        n.anchoredPosition = at;
        n.AddComponent<Image>().sprite = engine.resources.LoadPicture(picture);
        var label = engine.CreateNode("label", n);
        label.StretchToParent();
        var t = label.AddComponent<Text>();
        t.text = caption;
        t.fontSize = 34f;
        t.bold = true;
        return n.AddComponent<Button>();
    }
}
