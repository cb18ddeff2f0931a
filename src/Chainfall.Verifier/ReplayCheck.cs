using Chainfall.Engine.Resources;
using Chainfall.Game.Replays;
using Chainfall.Protocol.Verification;
using Microsoft.Extensions.Logging;

namespace Chainfall.Verifier;

/// <summary>
/// Checks one replay: reads it (every damage refused with its reason), holds it to the limits, and re-plays it
/// through the real game code. The outcome is reported, never thrown: no replay may stop the worker.
/// </summary>
public static class ReplayCheck
{
    public static VerifyResponse Run(ResourceStore resources, long id, ReadOnlySpan<byte> bytes, int maxSteps, int maxInputs)
    {
        Replay replay;
        try
        {
            replay = ReplayCodec.Decode(bytes);
        }
        catch (ReplayFormatException e)
        {
            return Refused(id, e.Message);
        }
        var header = replay.Header;
        if (header.Steps > maxSteps)
            return Refused(id, $"the replay is {header.Steps} steps long; at most {maxSteps} are checked");
        if (replay.Inputs.Count > maxInputs)
            return Refused(id, $"the replay holds {replay.Inputs.Count} actions; at most {maxInputs} are checked");
        var errors = new ErrorLog();
        try
        {
            var result = ReplayRunner.Run(resources, replay, log: errors);
            if (errors.First is { } failure)
                return Refused(id, "the game failed while re-playing the replay: " + failure);
            return new VerifyResponse(id, true, null, header.Mode.ToString(), header.stage, header.Player, header.score,
                result.score, result.rows, result.Steps, result.Ended, result.Cleared,
                replay.Inputs.Count(i => i.action == ReplayAction.ClearStage));
        }
        catch (ReplayFormatException e)
        {
            return Refused(id, e.Message);
        }
    }

    private static VerifyResponse Refused(long id, string reason) => new(id, false, reason);

    /// <summary>Keeps the first error the game logs while re-playing: a game that fails proves nothing.</summary>
    private sealed class ErrorLog : ILogger
    {
        public string? First { get; private set; }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel >= LogLevel.Error)
                First ??= formatter(state, exception) + (exception == null ? "" : ": " + exception.Message);
        }
    }
}
