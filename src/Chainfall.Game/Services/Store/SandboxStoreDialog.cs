/*
 * Builds the purchase question in code and carries one answer back to the store. `Open` lays out
 * the nodes, hands the component its store and product, and only then wires the buttons. Both
 * clicks meet in `Answer`, which removes the dialog and calls the store's `Confirmed` or
 * `Cancelled`.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Texts;

namespace Chainfall.Game.Services.Store;

/// <summary>The sandbox store's confirmation: the pack, its price, and Buy or Cancel.</summary>
public sealed class SandboxStoreDialog : Component
{
    public const string NodeName = "SandboxStore";

    private static readonly Color Ink = Color.FromBytes(0x1c, 0x1f, 0x3c);

    public SandboxStore? Store;
    public string productId = "";

    /// <summary>
    /// Set by the first accepted click, so a second one cannot pay twice or cancel a paid purchase.
    /// </summary>
    private bool _answered;

    internal static SandboxStoreDialog Open(GameEngine engine, SandboxStore store, string productId, string pack, string price)
    {
        var root = engine.CreateNode(NodeName);
        // The question outlives a scene change, so a purchase in progress can still be answered.
        root.DontDestroyOnLoad();
        root.StretchToParent();
        root.SetAsLastSibling();
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);

        var box = engine.CreateNode("box", root);
        box.SizeDelta = new Vector2(560f, 380f);
        box.AddComponent<Image>().Sprite = engine.Resources.LoadPicture("Image/panel_small");

        Label(engine, box, "title", UiText.Of("Sandbox store"), 34f, new Vector2(0f, 130f));
        // Only the sentence is translated; pack and price are filled in as they stand, giving "Buy
        // 100 gold for $ 2.99?" in English.
        Label(engine, box, "question", UiText.Format("Buy {0} for {1}?", pack, price), 36f, new Vector2(0f, 30f));

        // The component sits on the root, so destroying its node in `Answer` takes the backdrop,
        // box and buttons along.
        var dialog = root.AddComponent<SandboxStoreDialog>();
        dialog.Store = store;
        dialog.productId = productId;
        Choice(engine, box, "buy", UiText.Of("Buy"), "Image/btn_green", new Vector2(-130f, -110f)).OnClick.AddListener(dialog, nameof(BuyClick));
        Choice(engine, box, "cancel", UiText.Of("Cancel"), "Image/btn_red", new Vector2(130f, -110f)).OnClick.AddListener(dialog, nameof(CancelClick));
        return dialog;
    }

    public void BuyClick() => Answer(true);

    public void CancelClick() => Answer(false);

    private void Answer(bool buy)
    {
        // Without a store there is nobody to tell, so the click is dropped and the dialog stays
        // open.
        if (_answered || Store == null)
            return;
        _answered = true;
        Destroy(Node);
        if (buy)
            Store.Confirmed(productId);
        else
            Store.Cancelled(productId);
    }

    private static void Label(GameEngine engine, Node parent, string name, string text, float size, Vector2 at)
    {
        var n = engine.CreateNode(name, parent);
        n.SizeDelta = new Vector2(520f, 60f);
        n.AnchoredPosition = at;
        var t = n.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Bold = true;
        t.Color = Ink;
    }

    /// <summary>
    /// Both buttons are 220 wide with positions 260 apart (-130 and 130), which leaves a gap of 40
    /// between them.
    /// </summary>
    private static Button Choice(GameEngine engine, Node parent, string name, string caption, string picture, Vector2 at)
    {
        var n = engine.CreateNode(name, parent);
        n.SizeDelta = new Vector2(220f, 80f);
        n.AnchoredPosition = at;
        n.AddComponent<Image>().Sprite = engine.Resources.LoadPicture(picture);
        var label = engine.CreateNode("label", n);
        label.StretchToParent();
        var t = label.AddComponent<Text>();
        t.Value = caption;
        t.FontSize = 34f;
        t.Bold = true;
        return n.AddComponent<Button>();
    }
}
