/*
 * Checks the PNG encoder by reading its output back with a small decoder written here, so that an
 * encoder error cannot hide behind a matching reader. Decode walks the chunks, verifies their
 * checksums and inflates the image data; the tests compare the result with the pixels put in. The
 * same decoder serves to compare rendered profile pictures by their pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Chainfall.Server.Pictures;

namespace Chainfall.Server.Tests;

public sealed class PngEncoderTests
{
    // Reads back what a decoder needs: the chunk list with checked CRCs, the size and the raw scanlines.
    private static (List<string> Chunks, int Width, int Height, byte[] Scanlines) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var chunks = new List<string>();
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        var at = 8;
        while (at < png.Length)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC; the
            // length counts the data alone.
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = png.AsSpan(at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            var crc = new Crc32();
            // The CRC covers type and data but not the length.
            crc.Append(type);
            crc.Append(data);
            Assert.Equal(crc.GetCurrentHashAsUInt32(), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            var name = System.Text.Encoding.ASCII.GetString(type);
            chunks.Add(name);
            if (name == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // After width and height: 8 bits per channel, colour type 2 (RGB without alpha),
                // then the standard compression and filter methods and no interlacing.
                Assert.Equal(new byte[] { 8, 2, 0, 0, 0 }, data[8..].ToArray());
            }
            // Image data may be split over several IDAT chunks that form one zlib stream, so they
            // are joined before inflating.
            if (name == "IDAT")
                idat.Write(data);
            at += 12 + length;
        }
        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        return (chunks, width, height, raw.ToArray());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(64, 64)]
    public void PixelsComeBackExactly(int width, int height)
    {
        // Neighbouring bytes differ and the pattern repeats only after 251 bytes, so shifted or
        // swapped data shows: index 1 gives 37, index 7 gives 259 % 251 = 8.
        var rgb = Enumerable.Range(0, width * height * 3).Select(i => (byte)(i * 37 % 251)).ToArray();

        var (chunks, w, h, scanlines) = Decode(PngEncoder.Encode(width, height, rgb));

        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks);
        Assert.Equal((width, height), (w, h));
        var expected = new List<byte>();
        for (var y = 0; y < height; y++)
        {
            // Each scanline starts with its filter type, 0 for unfiltered. A 3 by 2 picture thus
            // has 2 * (1 + 9) = 20 bytes.
            expected.Add(0);
            expected.AddRange(rgb.Skip(y * width * 3).Take(width * 3));
        }
        Assert.Equal(expected, scanlines);
    }

    [Fact]
    public void MismatchedBufferIsRefused()
    {
        // A 2 by 2 picture needs 2 * 2 * 3 = 12 bytes; 11 is one short.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(2, 2, new byte[11]));
    }

    [Fact]
    public void ProfilePicturesAreStablePerAccountAndDifferBetweenAccounts()
    {
        var a = ProfilePicture.Render("account-a");

        Assert.Equal(a, ProfilePicture.Render("account-a"));
        Assert.NotEqual(Decode(a).Scanlines, Decode(ProfilePicture.Render("account-b")).Scanlines);
        Assert.Equal((ProfilePicture.Size, ProfilePicture.Size), (Decode(a).Width, Decode(a).Height));
    }
}
