using System.Globalization;
using Chainfall.Engine;
using Chainfall.Game.Controls;

namespace Chainfall.Game.PlayField;

/// <summary>Resource paths of the cell pictures, made once so that drawing a cell builds no text.</summary>
internal static class CellPictures
{
    public const string Empty = "Image/block_back01";
    public const string Flash = "Image/rect";

    private static readonly string[] Blocks = MakeRange(i => "Image/block_" + Decimal(i), 100);

    // The colour-blind pieces: a palette that stays apart under the common colour-vision deficiencies, and a symbol on each.
    private static readonly string[] ColourBlindBlocks = MakeRange(i => "Image/blockcb_" + Decimal(i), PieceCodes + 1);
    private const int PieceCodes = 7;
    private static readonly string[] Chains = MakeRange(i => "Image/chain_0" + Decimal(i), 10);

    // Shown only when a picture is missing, so a board without its art is still readable.
    private static readonly Color[] Fallback =
    [
        new(0.12f, 0.13f, 0.2f),
        new(0.64f, 0.3f, 0.85f),
        new(0.3f, 0.8f, 0.35f),
        new(0.9f, 0.3f, 0.3f),
        new(0.95f, 0.85f, 0.25f),
        new(0.3f, 0.45f, 0.95f),
        new(0.95f, 0.6f, 0.2f),
        new(0.3f, 0.85f, 0.9f),
        new(0.85f, 0.85f, 0.85f),
        new(0.5f, 0.5f, 0.52f),
    ];

    public static string Block(int code)
    {
        if (code == 0)
            return Empty;
        if (GameControls.ColourBlind && code is >= 1 and <= PieceCodes)
            return ColourBlindBlocks[code];
        return code is > 0 and < 100 ? Blocks[code] : "Image/block_" + Decimal(code);
    }

    public static string Chain(int count) =>
        count is >= 0 and < 10 ? Chains[count] : "Image/chain_0" + Decimal(count);

    public static Color FallbackColor(int code) => code is >= 0 and < 10 ? Fallback[code] : Fallback[8];

    private static string[] MakeRange(Func<int, string> path, int count)
    {
        var paths = new string[count];
        for (var i = 0; i < count; i++)
            paths[i] = path(i);
        return paths;
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
