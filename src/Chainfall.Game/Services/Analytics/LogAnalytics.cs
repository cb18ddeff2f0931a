using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Services.Analytics;

/// <summary>Events for a run without a data directory: they go to the log.</summary>
public sealed class LogAnalytics(ILogger log) : IAnalytics
{
    public void LogEvent(string name) => log.LogDebug("analytics event {Event}", name);

    public void LogEvent(string name, string parameter, int value) =>
        log.LogDebug("analytics event {Event} {Parameter}={Value}", name, parameter, value);
}
