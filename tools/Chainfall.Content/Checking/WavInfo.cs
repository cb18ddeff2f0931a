/*
 * Walks the chunks of a RIFF file until it reaches the sample data, and returns null if the file
 * is not 16-bit PCM or a chunk runs past its end. The format chunk has to come before the data
 * chunk, since Read checks the format and builds the record as soon as data turns up.
 */
using System.Buffers.Binary;

namespace Chainfall.Content.Checking;

/// <summary>The format and samples of a 16-bit PCM WAV file, enough to check a clip's length and loop seam.</summary>
public sealed record WavInfo(int Channels, int SampleRate, int Bits, short[] Samples)
{
    /// <summary>
    /// Samples holds the values of all channels interleaved, so 88200 values at 2 channels and
    /// 44100 Hz last 1 second.
    /// </summary>
    public double Seconds => (double)Samples.Length / Channels / SampleRate;

    public static WavInfo? Read(string file)
    {
        var bytes = File.ReadAllBytes(file);
        var s = bytes.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8))
            return null;
        int channels = 0, rate = 0, bits = 0, format = 0;
        var at = 12;
        while (at + 8 <= s.Length)
        {
            var id = s.Slice(at, 4);
            var length = BinaryPrimitives.ReadInt32LittleEndian(s[(at + 4)..]);
            if (length < 0 || at + 8 + length > s.Length)
                return null;
            var body = s.Slice(at + 8, length);
            if (id.SequenceEqual("fmt "u8) && length >= 16)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Format 1 is PCM; the zeros left when no format chunk came first are turned away
                // here too.
                if (format != 1 || bits != 16 || channels < 1)
                    return null;
                var samples = new short[length / 2];
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
                return new WavInfo(channels, rate, bits, samples);
            }
            // Chunks are padded to an even length: one of 5 bytes moves on by 8 + 5 + 1 = 14.
            at += 8 + length + (length & 1);
        }
        return null;
    }
}
