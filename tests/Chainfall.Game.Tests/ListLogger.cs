using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Tests;

/// <summary>Keeps every formatted log line, so tests can check what the game reported.</summary>
public sealed class ListLogger : ILogger
{
    private readonly List<string> _lines = [];

    private readonly List<string> _errors = [];

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>The lines logged as errors, with the exception that came with each.</summary>
    public IReadOnlyList<string> Errors => _errors;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        _lines.Add(formatter(state, exception));
        if (logLevel >= LogLevel.Error)
            _errors.Add(formatter(state, exception) + " " + exception);
    }
}
