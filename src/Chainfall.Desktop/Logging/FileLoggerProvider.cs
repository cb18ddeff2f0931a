/*
 * Appends UTC-stamped log entries to a single file. The loggers from CreateLogger hold only a
 * category and pass their formatted text to the provider's Write, so they share its writer and
 * lock. Disposing the provider closes the file beneath them, so logging has to end first.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Chainfall.Desktop.Logging;

/// <summary>Appends log lines to one file, flushed line by line so a crash keeps what led to it.</summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly StreamWriter _writer;
    private readonly Lock _gate = new();

    public FileLoggerProvider(string path)
    {
        // A bare file name has no folder part; taking the full path first gives the current
        // directory.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    private void Write(string category, LogLevel level, string message, Exception? exception)
    {
        // Taken before the lock, so entries from competing threads can land slightly out of stamp
        // order.
        var stamp = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        // Keeps an entry and its exception text together.
        lock (_gate)
        {
            // Pads the level to the length of "Information": "Warning" gets four extra spaces.
            _writer.WriteLine($"{stamp} {level,-11} {category}: {message}");
            if (exception != null)
                _writer.WriteLine(exception.ToString());
        }
    }

    public void Dispose()
    {
        lock (_gate)
            _writer.Dispose();
    }

    private sealed class FileLogger(FileLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
                provider.Write(category, logLevel, formatter(state, exception), exception);
        }
    }
}
