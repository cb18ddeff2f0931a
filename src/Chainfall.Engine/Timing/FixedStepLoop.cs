namespace Chainfall.Engine.Timing;

/// <summary>
/// Runs the engine in whole steps of <see cref="Step"/> seconds, however long the drawn frames are: each
/// frame adds its real duration, and as many whole steps run as that time now holds; the rest carries
/// over. A game then depends on its inputs and their step numbers alone, never on the frame rate. Input
/// reported between steps waits for the next step; a frame with several steps hands it to the first.
/// </summary>
public sealed class FixedStepLoop(GameEngine engine)
{
    public const float Step = 1f / 60f;

    /// <summary>The most real time one frame may stand for: after a stall (a dragged window, a debugger) the
    /// game goes on where it was rather than racing through the time it missed.</summary>
    public const float LongestFrame = 0.25f;

    private double _carry;

    /// <summary>Game steps run so far.</summary>
    public long Steps { get; private set; }

    /// <summary>Adds one frame of <paramref name="realSeconds"/> and runs the whole steps now due, calling
    /// <paramref name="beforeStep"/> with the game time each step will end at. Returns how many ran.</summary>
    public int Advance(float realSeconds, Action<float>? beforeStep = null)
    {
        _carry += Math.Clamp(realSeconds, 0f, LongestFrame);
        // A small allowance, so that frames of exactly n steps are not left one rounding error short.
        var due = (int)Math.Floor(_carry / Step + 1e-6);
        _carry = Math.Max(0, _carry - due * (double)Step);
        for (var i = 0; i < due; i++)
        {
            beforeStep?.Invoke(engine.Time + Step);
            engine.Step(Step);
            Steps++;
        }
        return due;
    }
}
