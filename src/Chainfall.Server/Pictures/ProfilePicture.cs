using System.Security.Cryptography;
using System.Text;

namespace Chainfall.Server.Pictures;

/// <summary>
/// A player's picture, made from the account id: a mirrored 5 × 5 pattern of blocks in one colour on a
/// light ground, so every player has a stable, distinct picture without uploading one.
/// </summary>
public static class ProfilePicture
{
    public const int Size = 64;
    private const int Cells = 5;
    private const int Cell = 12;
    private const int Margin = (Size - Cells * Cell) / 2;

    public static byte[] Render(string accountId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(accountId));
        var (r, g, b) = Colour(hash[0], hash[1]);
        var pixels = new byte[Size * Size * 3];
        pixels.AsSpan().Fill(0xF0);
        for (var row = 0; row < Cells; row++)
        {
            for (var col = 0; col < (Cells + 1) / 2; col++)
            {
                if ((hash[2 + row * 3 + col] & 1) == 0)
                    continue;
                Fill(pixels, row, col, r, g, b);
                Fill(pixels, row, Cells - 1 - col, r, g, b);
            }
        }
        return PngEncoder.Encode(Size, Size, pixels);
    }

    // A saturated colour from a hue byte, darkened a little by a second byte so it shows on the ground.
    private static (byte, byte, byte) Colour(byte hue, byte shade)
    {
        var h = hue / 256.0 * 6;
        var x = 1 - Math.Abs(h % 2 - 1);
        var (r, g, b) = (int)h switch
        {
            0 => (1.0, x, 0.0),
            1 => (x, 1.0, 0.0),
            2 => (0.0, 1.0, x),
            3 => (0.0, x, 1.0),
            4 => (x, 0.0, 1.0),
            _ => (1.0, 0.0, x),
        };
        var v = 0.55 + shade / 255.0 * 0.3;
        return ((byte)(r * v * 255), (byte)(g * v * 255), (byte)(b * v * 255));
    }

    private static void Fill(byte[] pixels, int row, int col, byte r, byte g, byte b)
    {
        for (var y = Margin + row * Cell; y < Margin + (row + 1) * Cell; y++)
        {
            for (var x = Margin + col * Cell; x < Margin + (col + 1) * Cell; x++)
            {
                var i = (y * Size + x) * 3;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
            }
        }
    }
}
