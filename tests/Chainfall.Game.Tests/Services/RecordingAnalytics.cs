/*
 * Collects logged events in call order for tests to inspect; an event logged without a parameter
 * is stored with null and 0, so the null tells the two forms apart.
 */
using Chainfall.Game.Services.Analytics;

namespace Chainfall.Game.Tests.Services;

/// <summary>Keeps every event in order.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<(string name, string? parameter, int value)> Events { get; } = [];

    public void LogEvent(string name) => Events.Add((name, null, 0));

    public void LogEvent(string name, string parameter, int value) => Events.Add((name, parameter, value));
}
