using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Raylib_cs;
using EngineColor = Chainfall.Engine.Color;
using Image = Chainfall.Engine.UI.Image;

namespace Chainfall.Desktop.Rendering;

/// <summary>
/// Draws the node tree in hierarchy order: images (picture or plain rectangle, tinted, with alpha) and texts,
/// with scale and rotation, clipped by rect masks. Under a mask, a node lying wholly outside it is skipped
/// with everything below it, so a long scroll list costs only what is visible. Quads go through a
/// <see cref="DrawQueue"/>, drawn at each scissor change and at the end. Allocates nothing per frame.
/// </summary>
public sealed class NodeRenderer
{
    private readonly GameEngine engine;
    private readonly TextureCache textures;
    private readonly FontLibrary fonts;
    private readonly DrawQueue _queue = new();
    private readonly RlglSink _sink = new();
    private CanvasViewport _view;

    public NodeRenderer(GameEngine engine, TextureCache textures, FontLibrary fonts)
    {
        this.engine = engine;
        this.textures = textures;
        this.fonts = fonts;
        // A replaced glyph atlas or texture is unloaded at once, so whatever still points at it is drawn first.
        fonts.AtlasReplacing += Flush;
        textures.TextureReplacing += Flush;
    }

    /// <summary>Quads drawn in the last frame, for tests and benchmarks.</summary>
    public int quadsDrawn { get; private set; }

    private readonly struct Clip(bool active, Rect rect)
    {
        public readonly bool active = active;
        public readonly Rect rect = rect;
    }

    public void Draw(CanvasViewport view)
    {
        _view = view;
        quadsDrawn = 0;
        if (view.isEmpty)
            return;
        if (engine.backgroundColor != EngineColor.black)
        {
            // A clear limited to the canvas: the bars beside it stay black, and no shader is needed for it.
            Raylib.BeginScissorMode(view.x, view.y, view.width, view.height);
            Raylib.ClearBackground(ToRaylib(engine.backgroundColor));
            Raylib.EndScissorMode();
        }
        var canvas = new Rect(0f, 0f, engine.canvasSize.X, engine.canvasSize.Y);
        var roots = engine.roots;
        for (var i = 0; i < roots.Count; i++)
            Visit(roots[i], canvas, Matrix3x2.Identity, default, null, EngineColor.white);
        DrawPadFocus();
        Flush();
    }

    private static readonly EngineColor FocusColour = EngineColor.FromBytes(0xff, 0xc8, 0x3c);

    /// <summary>A frame round the button the gamepad has the focus on.</summary>
    private void DrawPadFocus()
    {
        if (engine.padFocusedButton is not { } button || !button.IsAlive())
            return;
        var r = button.node.worldRect;
        const float Thickness = 6f;
        var source = new Rectangle(0f, 0f, 1f, 1f);
        _queue.Begin(Rlgl.GetTextureIdDefault(), Pack(FocusColour));
        Quad(Matrix3x2.Identity, new Vector2(r.xMin - Thickness, r.yMax), new Vector2(r.xMax + Thickness, r.yMax + Thickness), source, 1, 1);
        Quad(Matrix3x2.Identity, new Vector2(r.xMin - Thickness, r.yMin - Thickness), new Vector2(r.xMax + Thickness, r.yMin), source, 1, 1);
        Quad(Matrix3x2.Identity, new Vector2(r.xMin - Thickness, r.yMin), new Vector2(r.xMin, r.yMax), source, 1, 1);
        Quad(Matrix3x2.Identity, new Vector2(r.xMax, r.yMin), new Vector2(r.xMax + Thickness, r.yMax), source, 1, 1);
        _queue.End();
    }

    private void Flush() => _queue.Flush(_sink);

    private void Visit(Node node, Rect parentRect, Matrix3x2 parent, Clip clip, Image? tintTarget, EngineColor tint)
    {
        if (!node.activeSelf || node.isDestroyed)
            return;
        // The parent's rectangle is handed down, so no node climbs the tree to find its own layout.
        node.GetLocalLayout(parentRect, out var rect, out var local);
        var m = local * parent;
        var comps = node.components;
        if (clip.active && !Node.TransformRect(rect, m).Overlaps(clip.rect))
            return;

        var childClip = clip;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Button { enabled: true, targetGraphic: { } target } button)
            {
                tintTarget = target;
                tint = button.currentTint;
            }
            else if (c is RectMask { enabled: true })
            {
                var bounds = Node.TransformRect(rect, m);
                childClip = new Clip(true, clip.active ? Intersect(clip.rect, bounds) : bounds);
            }
        }

        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled)
                continue;
            if (c is Image image)
                DrawImage(image, rect, m, image == tintTarget ? image.color * tint : image.color);
            else if (c is Text text)
                DrawText(text, rect, m);
        }

        var kids = node.children;
        if (kids.Count == 0)
            return;
        var masked = childClip.active && (!clip.active || childClip.rect != clip.rect);
        if (masked)
        {
            Flush();
            SetScissor(childClip.rect);
        }
        for (var i = 0; i < kids.Count; i++)
            Visit(kids[i], rect, m, childClip, tintTarget, tint);
        if (masked)
        {
            Flush();
            if (clip.active)
                SetScissor(clip.rect);
            else
                Raylib.EndScissorMode();
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.xMin, b.xMin);
        var yMin = MathF.Max(a.yMin, b.yMin);
        var xMax = MathF.Max(xMin, MathF.Min(a.xMax, b.xMax));
        var yMax = MathF.Max(yMin, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    private void SetScissor(Rect canvasRect)
    {
        var topLeft = _view.ToScreen(new Vector2(canvasRect.xMin, canvasRect.yMax));
        var bottomRight = _view.ToScreen(new Vector2(canvasRect.xMax, canvasRect.yMin));
        var x = (int)MathF.Floor(topLeft.X);
        var y = (int)MathF.Floor(topLeft.Y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(bottomRight.X) - x, (int)MathF.Ceiling(bottomRight.Y) - y);
    }

    private void DrawImage(Image image, Rect rect, Matrix3x2 m, EngineColor color)
    {
        if (color.a <= 0f)
            return;
        var texture = default(Texture2D);
        var source = new Rectangle(0f, 0f, 1f, 1f);
        if (image.sprite is { } picture && textures.Get(picture, small: ScreenWidth(rect, m) < picture.width * 0.5f) is { ok: true } entry)
        {
            texture = entry.texture;
            source = new Rectangle(0f, 0f, texture.Width, texture.Height);
            if (image.preserveAspect && texture.Width > 0 && texture.Height > 0)
                rect = FitAspect(rect, (float)texture.Width / texture.Height);
        }
        var id = texture.Id != 0 ? texture.Id : Rlgl.GetTextureIdDefault();
        var w = texture.Id != 0 ? texture.Width : 1;
        var h = texture.Id != 0 ? texture.Height : 1;
        _queue.Begin(id, Pack(color));
        Quad(m, new Vector2(rect.xMin, rect.yMin), new Vector2(rect.xMax, rect.yMax), source, w, h);
        _queue.End();
    }

    /// <summary>How many window pixels wide a local rectangle is drawn.</summary>
    private float ScreenWidth(Rect rect, Matrix3x2 m) => rect.width * MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) * _view.scale;

    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.width / rect.height > aspect)
        {
            var w = rect.height * aspect;
            return new Rect(rect.center.X - w / 2f, rect.y, w, rect.height);
        }
        var h = rect.width / aspect;
        return new Rect(rect.x, rect.center.Y - h / 2f, rect.width, h);
    }

    private void DrawText(Text text, Rect rect, Matrix3x2 m)
    {
        if (text.color.a <= 0f || text.text.Length == 0)
            return;
        if (text.hostCache is not TextLayout layout)
        {
            layout = new TextLayout();
            text.hostCache = layout;
        }
        layout.Update(text, rect, fonts);
        var quads = layout.quads;
        if (quads.Length == 0 || layout.face == null)
            return;
        var atlas = layout.face.font.Texture;
        if (text.outline.a > 0f)
        {
            var o = MathF.Max(1.5f, text.fontSize * 0.06f);
            var outline = text.outline.WithAlpha(text.outline.a * text.color.a);
            for (var dir = 0; dir < 8; dir++)
            {
                var angle = dir * (MathF.PI / 4f);
                DrawGlyphs(quads, atlas, m, outline, new Vector2(MathF.Cos(angle) * o, MathF.Sin(angle) * o));
            }
        }
        DrawGlyphs(quads, atlas, m, text.color, Vector2.Zero);
        if (layout.fakeBold)
            DrawGlyphs(quads, atlas, m, text.color, new Vector2(MathF.Max(1f, text.fontSize * 0.03f), 0f));
    }

    private void DrawGlyphs(ReadOnlySpan<TextLayout.Quad> quads, Texture2D atlas, Matrix3x2 m, EngineColor color, Vector2 shift)
    {
        _queue.Begin(atlas.Id, Pack(color));
        foreach (ref readonly var q in quads)
            Quad(m, q.min + shift, q.max + shift, q.source, atlas.Width, atlas.Height);
        _queue.End();
    }

    private static Raylib_cs.Color ToRaylib(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static uint Pack(EngineColor c) =>
        ToByte(c.r) | (uint)ToByte(c.g) << 8 | (uint)ToByte(c.b) << 16 | (uint)ToByte(c.a) << 24;

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>One textured quad from local corners (y up) through the node matrix and the viewport.</summary>
    private void Quad(Matrix3x2 m, Vector2 min, Vector2 max, Rectangle source, int textureWidth, int textureHeight)
    {
        var u0 = source.X / textureWidth;
        var v0 = source.Y / textureHeight;
        var u1 = (source.X + source.Width) / textureWidth;
        var v1 = (source.Y + source.Height) / textureHeight;
        var topLeft = _view.ToScreen(Vector2.Transform(new Vector2(min.X, max.Y), m));
        var bottomLeft = _view.ToScreen(Vector2.Transform(min, m));
        var bottomRight = _view.ToScreen(Vector2.Transform(new Vector2(max.X, min.Y), m));
        var topRight = _view.ToScreen(Vector2.Transform(max, m));
        // A negative scale turns the corners round; the drawing library culls a quad wound the other way,
        // so a mirrored quad is sent from its other side, each corner keeping its own texture point.
        if (m.M11 * m.M22 - m.M12 * m.M21 < 0f)
            _queue.Quad(topRight, bottomRight, bottomLeft, topLeft, u1, v0, u0, v1);
        else
            _queue.Quad(topLeft, bottomLeft, bottomRight, topRight, u0, v0, u1, v1);
        quadsDrawn++;
    }
}
