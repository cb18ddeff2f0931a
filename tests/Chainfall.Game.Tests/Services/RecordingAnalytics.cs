using Chainfall.Game.Services.Analytics;

namespace Chainfall.Game.Tests.Services;

/// <summary>Keeps every event in order.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<(string name, string? parameter, int value)> events { get; } = [];

    public void LogEvent(string name) => events.Add((name, null, 0));

    public void LogEvent(string name, string parameter, int value) => events.Add((name, parameter, value));
}
