namespace Chainfall.Game.Services.Analytics;

/// <summary>Named events with at most one integer parameter ("Continue_Classic", "Clear" with "LEVEL").</summary>
public interface IAnalytics
{
    void LogEvent(string name);

    void LogEvent(string name, string parameter, int value);
}
