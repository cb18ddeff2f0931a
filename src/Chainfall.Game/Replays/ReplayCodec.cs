/*
 * Turns a Replay into the bytes of its file and back. Encode writes through a Writer and Decode
 * reads through a Reader in the same order. Fields carry no names or tags, only their place tells
 * them apart, so a field added or moved on one side must change on the other too, with a new
 * format version. Encode throws argument exceptions for values that the format refuses.
 */
using System.Buffers.Binary;
using System.Text;

namespace Chainfall.Game.Replays;

/// <summary>
/// The replay file: "CFRP", a format version byte, the header, then the actions. Numbers are variable-length
/// (7 bits a byte), so a replay costs about a byte per action: an action within 14 positions of the one
/// before is one byte (the distance in the high four bits, the action in the low four); a farther one has 15
/// in the high bits and the distance after it. Reading checks everything: outside files are outside input.
/// </summary>
public static class ReplayCodec
{
    public const byte FormatVersion = 1;

    /// <summary>No honest replay comes near this: hours of play at several actions a step.</summary>
    public const int MaxBytes = 1 << 20;

    public const int MaxTextBytes = 64;

    /// <summary>
    /// The largest value four bits hold, kept as the mark of the long form, so a distance of
    /// exactly 15 already needs that form.
    /// </summary>
    private const int Far = 15;

    private static ReadOnlySpan<byte> Magic => "CFRP"u8;

    public static byte[] Encode(Replay replay)
    {
        var h = replay.Header;
        var w = new Writer();
        w.Bytes(Magic);
        w.Byte(FormatVersion);
        w.Text(h.GameVersion);
        // Fixed at eight bytes: a fingerprint may use all 64 bits, while a variable-length number
        // carries at most 63 when read back.
        w.UInt64(h.RulesFingerprint);
        w.Byte((byte)h.Mode);
        w.Var(h.stage);
        w.Text(h.Player);
        w.VarLong(h.Date.ToUnixTimeSeconds());
        w.Var(h.score);
        w.Var(h.rows);
        w.Var(h.Steps);
        // Fixed width because a seed may be negative, which Var refuses.
        w.Int32(h.Seed);
        var s = h.Start;
        w.Single(s.Interval);
        w.Var(ZigZag(s.speedPercent));
        w.Var(s.clearLine);
        w.Var(s.Continues);
        w.Byte(s.SlowDown ? (byte)1 : (byte)0);
        w.Var(s.PlayerLevel);
        w.Byte((byte)s.rotate);
        w.Var(replay.Inputs.Count);
        var previous = 0;
        foreach (var input in replay.Inputs)
        {
            // Several actions at one position give a distance of 0, which is allowed; a step
            // backwards has no form in the file.
            var delta = input.Position - previous;
            if (delta < 0)
                throw new ArgumentException("replay actions must be in order of their positions", nameof(replay));
            previous = input.Position;
            var action = (byte)input.action;
            if (delta < Far)
            {
                // Left (1) at position 4, as the first action, becomes 0x41. An action number
                // above 15 would spill into the distance bits.
                w.Byte((byte)((delta << 4) | action));
            }
            else
            {
                // Left 20 positions after the previous action becomes 0xF1, then 20: the whole
                // distance follows, not just the part above 15.
                w.Byte((byte)((Far << 4) | action));
                w.Var(delta);
            }
        }
        return w.ToArray();
    }

    /// <summary>Reads a replay; a damaged, truncated, oversized or foreign file throws <see cref="ReplayFormatException"/>.</summary>
    public static Replay Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes)
            throw new ReplayFormatException($"the replay is too large ({bytes.Length} bytes; at most {MaxBytes})");
        if (bytes.Length < Magic.Length + 1 || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException("this is not a Chainfall replay");
        var r = new Reader(bytes[Magic.Length..]);
        var version = r.Byte();
        if (version != FormatVersion)
            throw new ReplayFormatException($"the replay has format version {version}; this program reads version {FormatVersion}");
        var gameVersion = r.Text();
        var fingerprint = r.UInt64();
        var modeByte = r.Byte();
        if (modeByte is < (byte)ReplayMode.Classic or > (byte)ReplayMode.Level)
            throw new ReplayFormatException($"the replay names an unknown mode ({modeByte})");
        var stage = r.Var();
        var player = r.Text();
        var seconds = r.VarLong();
        // VarLong can return far larger values, on which FromUnixTimeSeconds below would throw an
        // exception of another kind.
        if (seconds > DateTimeOffset.MaxValue.ToUnixTimeSeconds())
            throw new ReplayFormatException("the replay's date is out of range");
        var score = r.Var();
        var rows = r.Var();
        var steps = r.Var();
        var seed = r.Int32();
        var interval = r.Single();
        var speedPercent = UnZigZag(r.Var());
        var clearLine = r.Var();
        var continues = r.Var();
        var slowDown = r.Byte() switch
        {
            0 => false,
            1 => true,
            var b => throw new ReplayFormatException($"the replay's slow-start flag is {b}"),
        };
        var playerLevel = r.Var();
        var rotate = r.Byte();
        if (rotate > 1)
            throw new ReplayFormatException($"the replay's turning direction is {rotate}");
        // Any four bytes make a float, NaN and the infinities included, so the value is tested
        // after reading.
        if (!float.IsFinite(interval))
            throw new ReplayFormatException("the replay's gravity interval is not a number");
        var count = r.Var();
        // Every action takes at least a byte: a count beyond the bytes left is a lie, refused before any allocation.
        if (count > r.Remaining)
            throw new ReplayFormatException($"the replay ends early: it claims {count} actions but holds at most {r.Remaining} (the file is truncated)");
        // The highest position the step count allows: 10 steps give 10 * 4 + 3 = 43, so an action
        // after the frame of the last step still passes.
        var lastPosition = ReplayInput.PositionOf(steps, ReplayPlace.AfterFrame);
        var inputs = new ReplayInput[count];
        var position = 0;
        for (var i = 0; i < count; i++)
        {
            var b = r.Byte();
            var action = (ReplayAction)(b & 0x0F);
            // The byte 0x41 gives action 1 and distance 4; 0xF1 gives action 1 and takes the
            // distance from the number that follows.
            var delta = b >> 4 == Far ? r.Var() : b >> 4;
            if (!ReplayActions.IsKnown(action))
                throw new ReplayFormatException($"action {i + 1} of the replay is unknown ({(int)action})");
            position = checked(position + delta);
            if (position > lastPosition)
                throw new ReplayFormatException($"action {i + 1} of the replay lies at step {position / ReplayInput.PlacesPerStep}, after its last step {steps}");
            inputs[i] = new ReplayInput(position, action);
        }
        // Leftover bytes mean that the count and the data disagree, so the file is refused instead
        // of being read in part.
        if (r.Remaining != 0)
            throw new ReplayFormatException($"the replay has {r.Remaining} bytes after its last action");
        var header = new ReplayHeader(gameVersion, fingerprint, (ReplayMode)modeByte, stage, player,
            DateTimeOffset.FromUnixTimeSeconds(seconds), score, rows, steps, seed,
            new ReplayStart(interval, speedPercent, clearLine, continues, slowDown, playerLevel, rotate));
        return new Replay(header, inputs);
    }

    /// <summary>
    /// Folds the sign into the lowest bit, so that small values of either sign stay short and Var
    /// accepts them: 0, -1, 1, -2 become 0, 1, 2, 3. The right shift gives 0 or -1 (all bits set),
    /// which flips the bits of a negative number.
    /// </summary>
    private static int ZigZag(int v) => (v << 1) ^ (v >> 31);

    /// <summary>
    /// Undoes ZigZag; the low bit picks the mask 0 or -1. So 3 gives 1 ^ -1 = -2, and 2 gives 1 ^ 0
    /// = 1.
    /// </summary>
    private static int UnZigZag(int v) => (int)((uint)v >> 1) ^ -(v & 1);

    private sealed class Writer
    {
        private readonly MemoryStream _out = new();

        public void Byte(byte b) => _out.WriteByte(b);

        public void Bytes(ReadOnlySpan<byte> b) => _out.Write(b);

        public void Var(int v)
        {
            if (v < 0)
                throw new ArgumentOutOfRangeException(nameof(v), "replay numbers are 0 or more");
            VarLong(v);
        }

        /// <summary>
        /// Writes the lowest seven bits first; the high bit of a byte says that more follow. 300
        /// becomes 0xAC 0x02. The unsigned copy makes the shift bring in zeros, so the loop ends
        /// for any input.
        /// </summary>
        public void VarLong(long v)
        {
            var u = (ulong)v;
            while (u >= 0x80)
            {
                _out.WriteByte((byte)(u | 0x80));
                u >>= 7;
            }
            _out.WriteByte((byte)u);
        }

        public void Int32(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            _out.Write(b);
        }

        public void UInt64(ulong v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(b, v);
            _out.Write(b);
        }

        public void Single(float v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(b, v);
            _out.Write(b);
        }

        public void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            // The limit counts encoded bytes, not characters: 40 two-byte letters are 80 bytes and
            // too many.
            if (bytes.Length > MaxTextBytes)
                throw new ArgumentException($"replay texts are at most {MaxTextBytes} bytes", nameof(s));
            Var(bytes.Length);
            _out.Write(bytes);
        }

        public byte[] ToArray() => _out.ToArray();
    }

    /// <summary>
    /// Walks the caller's bytes without copying them. _at moves only after a bounds check, so
    /// Remaining does not fall below zero. A copy of this struct would keep its own position, so
    /// one variable must do the reading of a whole file.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public readonly int Remaining => _bytes.Length - _at;

        public byte Byte()
        {
            if (_at >= _bytes.Length)
                throw Truncated();
            return _bytes[_at++];
        }

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n > Remaining)
                throw Truncated();
            var span = _bytes.Slice(_at, n);
            _at += n;
            return span;
        }

        public int Var()
        {
            var v = VarLong();
            if (v > int.MaxValue)
                throw new ReplayFormatException("the replay holds a number out of range");
            return (int)v;
        }

        public long VarLong()
        {
            long v = 0;
            // Nine bytes at most (shifts 0 to 56) fill 63 bits, so the result is never negative
            // and Var need only test the upper bound. A ninth byte that still announces another
            // ends in the exception below. 0xAC 0x02 gives 44 + (2 << 7) = 300.
            for (var shift = 0; shift < 63; shift += 7)
            {
                var b = Byte();
                v |= (long)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                    return v;
            }
            throw new ReplayFormatException("the replay holds a number out of range");
        }

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public string Text()
        {
            var n = Var();
            if (n > MaxTextBytes)
                throw new ReplayFormatException($"the replay holds a text of {n} bytes; at most {MaxTextBytes}");
            string text;
            try
            {
                // Without the throwing decoder, bad bytes would quietly turn into replacement
                // characters. A truncation exception from Take is not caught here and passes on as
                // it is.
                text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Take(n));
            }
            catch (DecoderFallbackException)
            {
                throw new ReplayFormatException("the replay holds a text that is not UTF-8");
            }
            // Texts of a replay reach messages and logs: no line breaks or other control characters.
            if (text.Any(char.IsControl))
                throw new ReplayFormatException("the replay holds a text with control characters");
            return text;
        }

        private static ReplayFormatException Truncated() => new("the replay ends early: the file is truncated");
    }
}
