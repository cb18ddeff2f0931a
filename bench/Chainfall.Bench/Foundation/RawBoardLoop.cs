/*
 * Draws the board directly through raylib as the baseline that FoundationSuite sets against the
 * renderer. The constructor loads textures and prepares strings once, so Draw, called between
 * BeginDrawing and EndDrawing, only computes positions and issues calls. Positions come from
 * BenchScenes, measured from the screen centre with y upwards, and are scaled and flipped to
 * raylib's top-left origin.
 */
using System.Numerics;
using Chainfall.Desktop.Rendering;
using Raylib_cs;

namespace Chainfall.Bench.Foundation;

/// <summary>The board screen drawn with plain library calls: the same pictures, texts and buttons at the same places.</summary>
internal sealed class RawBoardLoop : IDisposable
{
    private readonly Texture2D[] _cells = new Texture2D[7];
    private readonly string[] _texts = new string[BenchScenes.Texts];
    private readonly string[] _labels = new string[BenchScenes.Buttons];
    /// <summary>
    /// Borrowed from the window's font library, so Dispose leaves it alone.
    /// </summary>
    private readonly Font _font;
    private readonly CanvasViewport _view;

    public RawBoardLoop(BenchWindow window)
    {
        for (var i = 0; i < 7; i++)
        {
            _cells[i] = Raylib.LoadTexture(Path.Combine(window.ContentRoot, "Image", $"block_{i + 1}.png"));
            // Passed by reference because raylib writes the new mipmap count back into the struct;
            // trilinear filtering needs those levels to exist.
            Raylib.GenTextureMipmaps(ref _cells[i]);
            Raylib.SetTextureFilter(_cells[i], TextureFilter.Trilinear);
        }
        for (var i = 0; i < _texts.Length; i++)
            _texts[i] = BenchScenes.TextOf(i);
        for (var i = 0; i < _labels.Length; i++)
            _labels[i] = BenchScenes.ButtonLabel(i);
        _font = window.Fonts.Pick("SCORE", bold: false, out _).Font;
        _view = window.View;
    }

    public void Draw()
    {
        var s = _view.Scale;
        var centre = new Vector2(_view.Width / 2f, _view.Height / 2f);
        var size = BenchScenes.Cell * s;
        for (var r = 0; r < BenchScenes.Rows; r++)
        {
            for (var c = 0; c < BenchScenes.Columns; c++)
            {
                var p = BenchScenes.CellCentre(r, c);
                // Neighbours in a row get different textures, so raylib cannot batch them under a
                // single texture.
                var t = _cells[(r + c) % 7];
                // At scale 0.5 with the centre at (270, 450), a 60-unit cell at (40, 100) is 30
                // pixels wide with its corner at (275, 385).
                var dest = new Rectangle(centre.X + p.X * s - size / 2f, centre.Y - p.Y * s - size / 2f, size, size);
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0f, Color.White);
            }
        }
        var fontSize = 24f * s;
        for (var i = 0; i < _texts.Length; i++)
        {
            var p = BenchScenes.TextCentre(i);
            var width = Raylib.MeasureTextEx(_font, _texts[i], fontSize, 0f).X;
            Raylib.DrawTextEx(_font, _texts[i], new Vector2(centre.X + p.X * s - width / 2f, centre.Y - p.Y * s - fontSize / 2f), fontSize, 0f, Color.White);
        }
        var blue = new Color(0x3a, 0x6e, 0xe8, 0xff);
        for (var i = 0; i < _labels.Length; i++)
        {
            var p = BenchScenes.ButtonCentre(i);
            // The button is 110 by 44 units, so 55 and 22 are its halves; 22 is added because the
            // top edge has the larger y before the flip.
            Raylib.DrawRectangleRec(new Rectangle(centre.X + (p.X - 55f) * s, centre.Y - (p.Y + 22f) * s, 110f * s, 44f * s), blue);
            var width = Raylib.MeasureTextEx(_font, _labels[i], fontSize, 0f).X;
            Raylib.DrawTextEx(_font, _labels[i], new Vector2(centre.X + p.X * s - width / 2f, centre.Y - p.Y * s - fontSize / 2f), fontSize, 0f, Color.White);
        }
    }

    public void Dispose()
    {
        // Must run while the window is open, since unloading needs its graphics context.
        foreach (var t in _cells)
            Raylib.UnloadTexture(t);
    }
}
