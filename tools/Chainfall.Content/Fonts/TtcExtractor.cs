/*
 * Rebuilds one face of a collection as a standalone font by copying its table directory and tables
 * into a new array. Extract first reads all the table records, which fixes the output size, then
 * writes each record and its data in the same order. Only the offsets in the records are
 * recalculated; tags, checksums and lengths carry over.
 */
using System.Buffers.Binary;

namespace Chainfall.Content.Fonts;

/// <summary>Takes one face out of a TrueType collection and writes it as a plain TrueType file.</summary>
public static class TtcExtractor
{
    public static byte[] Extract(byte[] collection, int faceIndex)
    {
        var span = collection.AsSpan();
        if (span.Length < 16 || !span[..4].SequenceEqual("ttcf"u8))
            throw new InvalidDataException("not a TrueType collection");
        var faces = (int)BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
        if (faceIndex < 0 || faceIndex >= faces)
            throw new ArgumentOutOfRangeException(nameof(faceIndex), faceIndex, $"the collection has {faces} faces");
        // The face offsets, 4 bytes each, follow the 12-byte collection header; they and the table
        // offsets count from the start of the collection.
        var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(12 + (4 * faceIndex))..]);
        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(span[(offset + 4)..]);

        var tables = new List<(uint Tag, uint Checksum, int Offset, int Length)>();
        for (var i = 0; i < tableCount; i++)
        {
            var record = span[(offset + 12 + (16 * i))..];
            tables.Add((
                BinaryPrimitives.ReadUInt32BigEndian(record),
                BinaryPrimitives.ReadUInt32BigEndian(record[4..]),
                (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]),
                (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..])));
        }

        // With 10 tables the header takes 12 + 160 = 172 bytes, and the first table's data starts
        // there.
        var headerLength = 12 + (16 * tableCount);
        var size = headerLength + tables.Sum(t => Pad(t.Length));
        var output = new byte[size];
        var o = output.AsSpan();
        span.Slice(offset, 12).CopyTo(o);
        var position = headerLength;
        for (var i = 0; i < tables.Count; i++)
        {
            var (tag, checksum, from, length) = tables[i];
            var record = o[(12 + (16 * i))..];
            BinaryPrimitives.WriteUInt32BigEndian(record, tag);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], checksum);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)position);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)length);
            span.Slice(from, length).CopyTo(o[position..]);
            position += Pad(length);
        }
        return output;
    }

    /// <summary>
    /// Rounds up to a multiple of 4, so 5 gives 8 and 8 stays 8; the gap after a table keeps the
    /// new array's zeros.
    /// </summary>
    private static int Pad(int length) => (length + 3) & ~3;
}
