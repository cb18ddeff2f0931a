/*
 * Parses PNG and WAV headers without decoding any pixels or samples. The PNG method needs only the
 * first 24 bytes, while the WAV method walks a seekable stream chunk by chunk until it reaches the
 * data chunk; both return false on input they cannot use.
 */
using System.Buffers.Binary;

namespace Chainfall.Engine.Resources;

/// <summary>Reads just enough of a PNG or WAV header to know a picture's size or a sound's length.</summary>
internal static class MediaHeaders
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryReadPngSize(ReadOnlySpan<byte> head, out int width, out int height)
    {
        width = height = 0;
        // 24 bytes hold the 8-byte signature, the first chunk's length and type (4 each), then
        // width and height (4 each).
        if (head.Length < 24 || !head[..8].SequenceEqual(PngSignature))
            return false;
        width = BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
        height = BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
        return width > 0 && height > 0;
    }

    /// <summary>Length in seconds of a PCM WAV file, from its fmt and data chunks.</summary>
    public static bool TryReadWavLength(Stream s, out float seconds)
    {
        seconds = 0f;
        Span<byte> h = stackalloc byte[12];
        if (s.Read(h) != 12 || !h[..4].SequenceEqual("RIFF"u8) || !h[8..12].SequenceEqual("WAVE"u8))
            return false;
        var byteRate = 0;
        Span<byte> ch = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (s.Read(ch) == 8)
        {
            var id = ch[..4];
            var len = BinaryPrimitives.ReadInt32LittleEndian(ch[4..8]);
            // A chunk length above int.MaxValue reads as negative; seeking by it would go
            // backwards.
            if (len < 0)
                return false;
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16 || s.Read(fmt) != 16)
                    return false;
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..12]);
                // Chunks are padded to an even size: for len 19, 16 bytes are read and 3 + 1
                // skipped.
                s.Seek(len - 16 + (len & 1), SeekOrigin.Current);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Also rejects a data chunk that comes before fmt, as byteRate is still 0.
                if (byteRate <= 0)
                    return false;
                // For example, 176400 bytes at 88200 bytes per second give 2 seconds.
                seconds = (float)len / byteRate;
                return true;
            }
            else
            {
                s.Seek(len + (len & 1), SeekOrigin.Current);
            }
        }
        return false;
    }
}
