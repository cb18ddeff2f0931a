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
    private readonly GameEngine _engine;
    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    private readonly DrawQueue _queue = new();
    private readonly RlglSink _sink = new();
    private CanvasViewport _view;

    public NodeRenderer(GameEngine engine, TextureCache textures, FontLibrary fonts)
    {
        this._engine = engine;
        this._textures = textures;
        this._fonts = fonts;
        // A replaced glyph atlas or texture is unloaded at once, so whatever still points at it is drawn first.
        fonts.AtlasReplacing += Flush;
        textures.TextureReplacing += Flush;
    }

    /// <summary>Quads drawn in the last frame, for tests and benchmarks.</summary>
    public int QuadsDrawn { get; private set; }

    private readonly struct Clip(bool active, Rect rect)
    {
        public readonly bool Active = active;
        public readonly Rect Rect = rect;
    }

    public void Draw(CanvasViewport view)
    {
        _view = view;
        QuadsDrawn = 0;
        if (view.IsEmpty)
            return;
        if (_engine.BackgroundColor != EngineColor.Black)
        {
            // A clear limited to the canvas: the bars beside it stay black, and no shader is needed for it.
            Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
            Raylib.ClearBackground(ToRaylib(_engine.BackgroundColor));
            Raylib.EndScissorMode();
        }
        var canvas = new Rect(0f, 0f, _engine.CanvasSize.X, _engine.CanvasSize.Y);
        var roots = _engine.Roots;
        for (var i = 0; i < roots.Count; i++)
            Visit(roots[i], canvas, Matrix3x2.Identity, default, null, EngineColor.White);
        DrawPadFocus();
        Flush();
    }

    private static readonly EngineColor FocusColour = EngineColor.FromBytes(0xff, 0xc8, 0x3c);

    /// <summary>A frame round the button the gamepad has the focus on.</summary>
    private void DrawPadFocus()
    {
        if (_engine.PadFocusedButton is not { } button || !button.IsAlive())
            return;
        var r = button.Node.WorldRect;
        const float Thickness = 6f;
        var source = new Rectangle(0f, 0f, 1f, 1f);
        _queue.Begin(Rlgl.GetTextureIdDefault(), Pack(FocusColour));
        Quad(Matrix3x2.Identity, new Vector2(r.XMin - Thickness, r.YMax), new Vector2(r.XMax + Thickness, r.YMax + Thickness), source, 1, 1);
        Quad(Matrix3x2.Identity, new Vector2(r.XMin - Thickness, r.YMin - Thickness), new Vector2(r.XMax + Thickness, r.YMin), source, 1, 1);
        Quad(Matrix3x2.Identity, new Vector2(r.XMin - Thickness, r.YMin), new Vector2(r.XMin, r.YMax), source, 1, 1);
        Quad(Matrix3x2.Identity, new Vector2(r.XMax, r.YMin), new Vector2(r.XMax + Thickness, r.YMax), source, 1, 1);
        _queue.End();
    }

    private void Flush() => _queue.Flush(_sink);

    private void Visit(Node node, Rect parentRect, Matrix3x2 parent, Clip clip, Image? tintTarget, EngineColor tint)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
            return;
        // The parent's rectangle is handed down, so no node climbs the tree to find its own layout.
        node.GetLocalLayout(parentRect, out var rect, out var local);
        var m = local * parent;
        var comps = node.Components;
        if (clip.Active && !Node.TransformRect(rect, m).Overlaps(clip.Rect))
            return;

        var childClip = clip;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Button { Enabled: true, TargetGraphic: { } target } button)
            {
                tintTarget = target;
                tint = button.CurrentTint;
            }
            else if (c is RectMask { Enabled: true })
            {
                var bounds = Node.TransformRect(rect, m);
                childClip = new Clip(true, clip.Active ? Intersect(clip.Rect, bounds) : bounds);
            }
        }

        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled)
                continue;
            if (c is Image image)
                DrawImage(image, rect, m, image == tintTarget ? image.Color * tint : image.Color);
            else if (c is Text text)
                DrawText(text, rect, m);
        }

        var kids = node.Children;
        if (kids.Count == 0)
            return;
        var masked = childClip.Active && (!clip.Active || childClip.Rect != clip.Rect);
        if (masked)
        {
            Flush();
            SetScissor(childClip.Rect);
        }
        for (var i = 0; i < kids.Count; i++)
            Visit(kids[i], rect, m, childClip, tintTarget, tint);
        if (masked)
        {
            Flush();
            if (clip.Active)
                SetScissor(clip.Rect);
            else
                Raylib.EndScissorMode();
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.XMin, b.XMin);
        var yMin = MathF.Max(a.YMin, b.YMin);
        var xMax = MathF.Max(xMin, MathF.Min(a.XMax, b.XMax));
        var yMax = MathF.Max(yMin, MathF.Min(a.YMax, b.YMax));
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    private void SetScissor(Rect canvasRect)
    {
        var topLeft = _view.ToScreen(new Vector2(canvasRect.XMin, canvasRect.YMax));
        var bottomRight = _view.ToScreen(new Vector2(canvasRect.XMax, canvasRect.YMin));
        var x = (int)MathF.Floor(topLeft.X);
        var y = (int)MathF.Floor(topLeft.Y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(bottomRight.X) - x, (int)MathF.Ceiling(bottomRight.Y) - y);
    }

    private void DrawImage(Image image, Rect rect, Matrix3x2 m, EngineColor color)
    {
        if (color.A <= 0f)
            return;
        var texture = default(Texture2D);
        var source = new Rectangle(0f, 0f, 1f, 1f);
        if (image.Sprite is { } picture && _textures.Get(picture, DrawnScale(rect, m, picture), _view.Scale) is { Ok: true } entry)
        {
            texture = entry.Texture;
            source = new Rectangle(0f, 0f, texture.Width, texture.Height);
            if (image.PreserveAspect && texture.Width > 0 && texture.Height > 0)
                rect = FitAspect(rect, (float)texture.Width / texture.Height);
        }
        var id = texture.Id != 0 ? texture.Id : Rlgl.GetTextureIdDefault();
        var w = texture.Id != 0 ? texture.Width : 1;
        var h = texture.Id != 0 ? texture.Height : 1;
        _queue.Begin(id, Pack(color));
        Quad(m, new Vector2(rect.XMin, rect.YMin), new Vector2(rect.XMax, rect.YMax), source, w, h);
        _queue.End();
    }

    /// <summary>Window pixels per pixel of the picture's file, along the axis it is stretched most.</summary>
    private float DrawnScale(Rect rect, Matrix3x2 m, Picture picture) =>
        MathF.Max(
            rect.Width * MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) / Math.Max(1, picture.Width),
            rect.Height * MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22) / Math.Max(1, picture.Height)) * _view.Scale;

    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.Center.X - w / 2f, rect.Y, w, rect.Height);
        }
        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Center.Y - h / 2f, rect.Width, h);
    }

    private void DrawText(Text text, Rect rect, Matrix3x2 m)
    {
        if (text.Color.A <= 0f || text.Value.Length == 0)
            return;
        if (text.HostCache is not TextLayout layout)
        {
            layout = new TextLayout();
            text.HostCache = layout;
        }
        layout.Update(text, rect, _fonts);
        var quads = layout.Quads;
        if (quads.Length == 0 || layout.Face == null)
            return;
        var atlas = layout.Face.Font.Texture;
        if (text.Outline.A > 0f)
        {
            var o = MathF.Max(1.5f, text.FontSize * 0.06f);
            var outline = text.Outline.WithAlpha(text.Outline.A * text.Color.A);
            for (var dir = 0; dir < 8; dir++)
            {
                var angle = dir * (MathF.PI / 4f);
                DrawGlyphs(quads, atlas, m, outline, new Vector2(MathF.Cos(angle) * o, MathF.Sin(angle) * o));
            }
        }
        DrawGlyphs(quads, atlas, m, text.Color, Vector2.Zero);
        if (layout.FakeBold)
            DrawGlyphs(quads, atlas, m, text.Color, new Vector2(MathF.Max(1f, text.FontSize * 0.03f), 0f));
    }

    private void DrawGlyphs(ReadOnlySpan<TextLayout.Quad> quads, Texture2D atlas, Matrix3x2 m, EngineColor color, Vector2 shift)
    {
        _queue.Begin(atlas.Id, Pack(color));
        foreach (ref readonly var q in quads)
            Quad(m, q.Min + shift, q.Max + shift, q.Source, atlas.Width, atlas.Height);
        _queue.End();
    }

    private static Raylib_cs.Color ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static uint Pack(EngineColor c) =>
        ToByte(c.R) | (uint)ToByte(c.G) << 8 | (uint)ToByte(c.B) << 16 | (uint)ToByte(c.A) << 24;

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
        QuadsDrawn++;
    }
}
