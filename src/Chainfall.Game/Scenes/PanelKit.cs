using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.FrontEnd;

namespace Chainfall.Game.Scenes;

/// <summary>Small builders for panel layouts: boxes, pictures, localised word pictures, texts and buttons.</summary>
public static class PanelKit
{
    public static readonly Color Ink = Color.FromBytes(0x1c, 0x1f, 0x3c);
    public static readonly Color Gold = Color.FromBytes(0xff, 0xc8, 0x3c);

    /// <summary>A node of a given size at a position from its parent's centre.</summary>
    public static Node Box(GameEngine engine, Node parent, string name, Vector2 at, Vector2 size)
    {
        var n = engine.CreateNode(name, parent);
        n.AnchoredPosition = at;
        n.SizeDelta = size;
        return n;
    }

    /// <summary>A window-filling shade that also keeps the pointer from what lies under it.</summary>
    public static Image Shade(GameEngine engine, Node parent, float alpha)
    {
        var n = engine.CreateNode("shade", parent);
        n.StretchToParent();
        var image = n.AddComponent<Image>();
        image.Sprite = engine.Resources.LoadPicture("Image/dim");
        image.Color = new Color(0f, 0f, 0f, alpha);
        return image;
    }

    public static Image Picture(GameEngine engine, Node parent, string name, string path, Vector2 at, Vector2? size = null)
    {
        var n = Box(engine, parent, name, at, size ?? new Vector2(100f, 100f));
        var image = n.AddComponent<Image>();
        image.Sprite = engine.Resources.LoadPicture(path);
        if (size == null)
            image.SetNativeSize();
        return image;
    }

    /// <summary>A word picture shown in the player's language (swapped when the scene starts).</summary>
    public static Image Word(GameEngine engine, Node parent, string name, string baseName, Vector2 at)
    {
        var image = Picture(engine, parent, name, TextLocal.LocalizedPath(baseName), at);
        image.RaycastTarget = false;
        image.Node.AddComponent<TextLocal>();
        return image;
    }

    public static Text Label(GameEngine engine, Node parent, string name, string text, float fontSize, Vector2 at, Vector2 size, Color? color = null)
    {
        var n = Box(engine, parent, name, at, size);
        var t = n.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Bold = true;
        t.Color = color ?? Color.White;
        t.Outline = Ink;
        return t;
    }

    /// <summary>A button drawn with a picture and bound to a method of <paramref name="target"/> by name.</summary>
    public static Button Button(GameEngine engine, Node parent, string name, string picture, Vector2 at, Vector2 size, Component target, string method)
    {
        var image = Picture(engine, parent, name, picture, at, size);
        var button = image.Node.AddComponent<Button>();
        button.OnClick.AddListener(target, method);
        return button;
    }
}
