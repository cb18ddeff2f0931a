using SkiaSharp;

namespace Chainfall.Content.Pictures;

/// <summary>The colours of the one look: a deep night-blue stage, candy-bright pieces, white panels.</summary>
public static class Palette
{
    public static readonly SKColor Night = new(0x17, 0x1C, 0x3D);
    public static readonly SKColor NightLight = new(0x2C, 0x3A, 0x7A);
    public static readonly SKColor Ink = new(0x1E, 0x23, 0x4A);
    public static readonly SKColor Panel = new(0xF7, 0xF8, 0xFF);
    public static readonly SKColor PanelEdge = new(0xC9, 0xD1, 0xF5);
    public static readonly SKColor Accent = new(0x2E, 0xC4, 0xF1);
    public static readonly SKColor Pink = new(0xFF, 0x5C, 0xA8);
    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x2E);
    public static readonly SKColor GoldDark = new(0xC7, 0x7C, 0x0E);
    public static readonly SKColor Grey = new(0x8A, 0x94, 0xA6);
    public static readonly SKColor White = SKColors.White;

    /// <summary>Piece colours by cell code 1 to 7, and 9 for the grey block.</summary>
    public static SKColor Block(int code) => code switch
    {
        1 => new SKColor(0xFF, 0x4D, 0x5E),
        2 => new SKColor(0xFF, 0x9A, 0x1F),
        3 => new SKColor(0xFF, 0xD2, 0x3F),
        4 => new SKColor(0x3D, 0xD6, 0x7C),
        5 => new SKColor(0x2E, 0xC4, 0xF1),
        6 => new SKColor(0x4D, 0x7C, 0xFE),
        7 => new SKColor(0xA6, 0x6C, 0xFF),
        9 => Grey,
        _ => throw new ArgumentOutOfRangeException(nameof(code), code, "no such cell code"),
    };

    /// <summary>The piece cell codes, 1 to 7.</summary>
    public static readonly int[] PieceCodes = [1, 2, 3, 4, 5, 6, 7];

    /// <summary>Piece colours of the colour-blind look, by cell code 1 to 7: chosen to stay apart under protanopia,
    /// deuteranopia and tritanopia (the content check measures it), each also carrying its own symbol.</summary>
    public static SKColor ColourBlind(int code) => code switch
    {
        1 => new SKColor(0xD5, 0x5E, 0x00),
        2 => new SKColor(0xE6, 0x9F, 0x00),
        3 => new SKColor(0xF0, 0xE4, 0x42),
        4 => new SKColor(0x00, 0x9E, 0x73),
        5 => new SKColor(0x56, 0xB4, 0xE9),
        6 => new SKColor(0x00, 0x72, 0xB2),
        7 => new SKColor(0xCC, 0x79, 0xA7),
        _ => throw new ArgumentOutOfRangeException(nameof(code), code, "no such piece colour"),
    };

    public static SKColor Lighten(SKColor c, float t) => Mix(c, SKColors.White, t);

    public static SKColor Darken(SKColor c, float t) => Mix(c, SKColors.Black, t);

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + ((b.Red - a.Red) * t)),
        (byte)(a.Green + ((b.Green - a.Green) * t)),
        (byte)(a.Blue + ((b.Blue - a.Blue) * t)),
        (byte)(a.Alpha + ((b.Alpha - a.Alpha) * t)));
}
