/*
 * Serves as provider and logger at once, so the lines of all categories land in one queue that
 * tests can read while other threads still log.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Chainfall.Server.Tests.Support;

/// <summary>Keeps every formatted log line (with exception text) of a host, at every level.</summary>
public sealed class CapturingLogger : ILoggerProvider, ILogger
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    /// <summary>
    /// The level name leads the line, as in "Error: ...", so tests can filter by prefix.
    /// </summary>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Enqueue($"{logLevel}: {formatter(state, exception)} {exception}");

    public void Dispose()
    {
    }
}
