/*
 * Takes width and height from the first 24 bytes of a file, returning null when they are not the
 * start of a PNG.
 */
using System.Buffers.Binary;

namespace Chainfall.Content.Checking;

/// <summary>Reads a PNG file's size from its header, without a drawing library.</summary>
public static class PngHeader
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static (int Width, int Height)? Size(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using var stream = System.IO.File.OpenRead(file);
        // The IHDR type sits at byte 12, after the 8-byte signature and a 4-byte chunk length; the
        // two sizes follow at 16 and 20.
        if (stream.Read(head) < 24 || !head[..8].SequenceEqual(Signature) || !head[12..16].SequenceEqual("IHDR"u8))
            return null;
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(head[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(head[20..]));
    }
}
