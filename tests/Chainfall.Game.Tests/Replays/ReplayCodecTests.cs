/*
 * Checks the byte format of replays: a sample must survive encoding and decoding, damaged copies
 * must be refused with a fitting reason, and a dense game must stay small. The damage cases change
 * bytes at fixed offsets in the encoded Sample, so they depend on its exact contents as well as on
 * the format.
 */
using Chainfall.Game.Replays;

namespace Chainfall.Game.Tests.Replays;

public sealed class ReplayCodecTests
{
    /// <summary>
    /// Mixes awkward values: a non-ASCII name, negative numbers, two inputs at one position and a
    /// last input at step 5,000, the header's step count. A change to the version text or the
    /// inputs moves the offsets used in Damaged.
    /// </summary>
    private static readonly Replay Sample = new(
        new ReplayHeader("1.2.3", 0x0123456789ABCDEFUL, ReplayMode.Level, 1234, "Zoë#0042", DateTimeOffset.FromUnixTimeSeconds(1_800_000_000),
            12_345, 17, 5_000, -77, new ReplayStart(0.54f, -3, 4, 2, true, 600, 1)),
        [
            new ReplayInput(4, ReplayAction.Left),
            new ReplayInput(4, ReplayAction.Rotate),
            new ReplayInput(9, ReplayAction.Down),
            new ReplayInput(ReplayInput.PositionOf(4_000, ReplayPlace.Late), ReplayAction.ContinueGold),
            new ReplayInput(ReplayInput.PositionOf(5_000, ReplayPlace.AfterFrame), ReplayAction.Decline),
        ]);

    [Fact]
    public void AReplayReadsBackAsWritten()
    {
        var read = ReplayCodec.Decode(ReplayCodec.Encode(Sample));

        Assert.Equal(Sample.Header, read.Header);
        Assert.Equal(Sample.Inputs, read.Inputs);
    }

    /// <summary>
    /// Offsets from the front: 4 bytes of signature, 1 of format version, 1 for the length of
    /// "1.2.3", 5 for its text and 8 for the number after it put the mode at index 19. From the
    /// back: the five actions take nine bytes, so their count is tenth from the end, and 0x7F
    /// claims more actions than nine bytes can hold. The oversized case also has bytes after the
    /// end, so the size must be checked first.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "empty", _ => [], "not a Chainfall replay" },
        { "another file", b => [.. "PNG!"u8, .. b[4..]], "not a Chainfall replay" },
        { "newer format", b => Set(b, 4, 2), "format version 2" },
        { "cut in the header", b => b[..20], "truncated" },
        { "cut in the actions", b => b[..^1], "truncated" },
        { "bytes after the end", b => [.. b, 0], "after its last action" },
        { "oversized", b => [.. b, .. new byte[ReplayCodec.MaxBytes]], "too large" },
        { "unknown action", b => Set(b, b.Length - 6, 0x00), "unknown" },
        { "action past the last step", b => Set(b, b.Length - 1, 0x7F), "after its last step" },
        { "mode out of range", b => Set(b, 4 + 1 + 1 + 5 + 8, 9), "unknown mode" },
        { "count beyond the bytes", b => Set(b, b.Length - 10, 0x7F), "claims" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedReplayIsRefusedWithItsReason(string name, Func<byte[], byte[]> damage, string reason)
    {
        var bytes = damage(ReplayCodec.Encode(Sample));

        // Only this exact exception type passes; an index error from reading past the end would
        // fail the test.
        var error = Assert.Throws<ReplayFormatException>(() => ReplayCodec.Decode(bytes));

        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), $"{name}: {error.Message}");
    }

    [Fact]
    public void AMinuteOfInputsAtEveryStepTakesAByteEach()
    {
        // 60 seconds of 60 steps make 3600 inputs, one step apart. The size check below leaves at
        // most 100 bytes for all the rest.
        var inputs = Enumerable.Range(1, 3600).Select(s => new ReplayInput(ReplayInput.PositionOf(s, ReplayPlace.AfterBoard), ReplayAction.Down)).ToArray();
        var replay = Sample with { Header = Sample.Header with { Steps = 3600 }, Inputs = inputs };

        var bytes = ReplayCodec.Encode(replay);

        Assert.InRange(bytes.Length, 3600, 3600 + 100);
        Assert.Equal(inputs, ReplayCodec.Decode(bytes).Inputs);
    }

    private static byte[] Set(byte[] bytes, int at, byte value)
    {
        // Works on a copy, so the caller's bytes stay as they were.
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }
}
