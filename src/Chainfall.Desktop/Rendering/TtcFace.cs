using System.Buffers.Binary;

namespace Chainfall.Desktop.Rendering;

/// <summary>
/// Turns a TrueType collection into a plain font file of its first face. The font loader reads only a
/// table directory at the start of the file and falls back to its built-in font otherwise; table offsets
/// in a collection count from the file's start, so moving the first face's directory to the front is enough.
/// </summary>
public static class TtcFace
{
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 16 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>The first face as a font file, or null when <paramref name="collection"/> is not a well-formed collection.</summary>
    public static byte[]? FirstFace(byte[] collection)
    {
        if (!IsCollection(collection))
            return null;
        var span = collection.AsSpan();
        var fonts = BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
        if (fonts == 0)
            return null;
        var faceOffset = BinaryPrimitives.ReadUInt32BigEndian(span[12..]);
        if (faceOffset > collection.Length - 12)
            return null;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[((int)faceOffset + 4)..]);
        var directoryLength = 12 + 16 * numTables;
        if (numTables == 0 || faceOffset + directoryLength > collection.Length)
            return null;
        for (var i = 0; i < numTables; i++)
        {
            var record = span[((int)faceOffset + 12 + 16 * i)..];
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // A table inside the part that gets overwritten, or past the end, cannot be kept.
            if (offset < directoryLength || (ulong)offset + length > (ulong)collection.Length)
                return null;
        }
        var face = (byte[])collection.Clone();
        Array.Copy(face, (int)faceOffset, face, 0, directoryLength);
        return face;
    }
}
