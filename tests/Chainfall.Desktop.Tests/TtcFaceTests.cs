/*
 * Tests how TtcFace takes the first face out of a font collection and turns it into a font file of
 * its own. Collection builds a minimal collection in memory, using WriteRecord for its table
 * directory, and the tests pass it whole or damaged to FirstFace. Each table holds its own tag in
 * capitals, so following an offset shows at once whether it leads to the right bytes.
 */
using System.Buffers.Binary;
using System.Text;
using Chainfall.Desktop.Rendering;

namespace Chainfall.Desktop.Tests;

public sealed class TtcFaceTests
{
    /// <summary>A collection of one face with two tables; each table's bytes spell its tag.</summary>
    private static byte[] Collection(uint firstTableOffset = 64)
    {
        // The collection header takes bytes 0 to 15 and the face's directory 16 to 59: 12 bytes of
        // header and two 16-byte records. The tables follow at 64 and 80.
        var data = new byte[96];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(data, 0);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12), 16);
        var face = data.AsSpan(16);
        BinaryPrimitives.WriteUInt32BigEndian(face, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(face[4..], 2);
        // Offsets count from the start of the whole collection, not from the face.
        WriteRecord(face[12..], "cmap", firstTableOffset, 4);
        WriteRecord(face[28..], "glyf", 80, 4);
        Encoding.ASCII.GetBytes("CMAP").CopyTo(data, (int)firstTableOffset);
        Encoding.ASCII.GetBytes("GLYF").CopyTo(data, 80);
        return data;
    }

    /// <summary>
    /// Fills one 16-byte big-endian directory record; bytes 4 to 7, the checksum, stay zero.
    /// </summary>
    private static void WriteRecord(Span<byte> record, string tag, uint offset, uint length)
    {
        Encoding.ASCII.GetBytes(tag).CopyTo(record);
        BinaryPrimitives.WriteUInt32BigEndian(record[8..], offset);
        BinaryPrimitives.WriteUInt32BigEndian(record[12..], length);
    }

    [Fact]
    public void TheFirstFaceBecomesAFontFileWhoseTablesStillResolve()
    {
        var font = TtcFace.FirstFace(Collection())!;

        Assert.False(TtcFace.IsCollection(font));
        // The version now stands at byte 0, which shows that the directory moved to the front from
        // byte 16.
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)));
        for (var i = 0; i < 2; i++)
        {
            var record = font.AsSpan(12 + 16 * i);
            var tag = Encoding.ASCII.GetString(record[..4]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            // The offset is read from the result itself, so "cmap" must lead to "CMAP" there.
            Assert.Equal(tag.ToUpperInvariant(), Encoding.ASCII.GetString(font, offset, 4));
        }
    }

    [Fact]
    public void BrokenCollectionsGiveNull()
    {
        Assert.Null(TtcFace.FirstFace(Encoding.ASCII.GetBytes("not a font at all")));
        var pastTheEnd = Collection();
        // A face at 90 leaves 6 of the 96 bytes, too few for its 12-byte header.
        BinaryPrimitives.WriteUInt32BigEndian(pastTheEnd.AsSpan(12), 90);
        Assert.Null(TtcFace.FirstFace(pastTheEnd));
        // A table inside the bytes the directory is moved over cannot survive the move.
        Assert.Null(TtcFace.FirstFace(Collection(firstTableOffset: 20)));
        // At 70 bytes the directory and the first table, 64 to 67, are intact, but the second
        // table at 80 lies past the end.
        var truncated = Collection()[..70];
        Assert.Null(TtcFace.FirstFace(truncated));
    }
}
