/*
 * Formats log entries for one shared text writer, either a file or the console. The two factory
 * methods fix the line format and whether the provider closes its writer. Loggers carry just their
 * category; Write builds the line and, under the lock, puts it out with any exception text after
 * it. Dispose the provider only once its loggers are idle, since a file writer is then closed.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Chainfall.Desktop.Logging;

/// <summary>
/// Writes each log entry as one line: to a file, stamped and flushed line by line so a crash keeps what
/// led to it, or to the terminal, short.
/// </summary>
public sealed class LineLoggerProvider : ILoggerProvider
{
    private readonly TextWriter _writer;
    private readonly bool _stamped;
    /// <summary>
    /// True when this provider opened the writer and so must close it.
    /// </summary>
    private readonly bool _owned;
    private readonly Lock _gate = new();

    private LineLoggerProvider(TextWriter writer, bool stamped, bool owned)
    {
        _writer = writer;
        _stamped = stamped;
        _owned = owned;
    }

    /// <summary>Appends to <paramref name="path"/>, making its folder when missing.</summary>
    public static LineLoggerProvider ToFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        return new LineLoggerProvider(writer, stamped: true, owned: true);
    }

    /// <summary>
    /// Console.Out belongs to the whole process, so it is not owned here.
    /// </summary>
    public static LineLoggerProvider ToConsole() => new(Console.Out, stamped: false, owned: false);

    public ILogger CreateLogger(string categoryName) => new LineLogger(this, categoryName);

    private void Write(string category, LogLevel level, string message, Exception? exception)
    {
        // Unstamped, a warning "slow" from category "Net" reads "warn: Net: slow".
        var line = _stamped
            ? $"{DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)} {level,-11} {category}: {message}"
            : $"{ShortName(level)}: {category}: {message}";
        // Held across both writes, so another thread's entry cannot split a line from its
        // exception.
        lock (_gate)
        {
            _writer.WriteLine(line);
            if (exception != null)
                _writer.WriteLine(exception.ToString());
        }
    }

    /// <summary>
    /// The last arm serves Critical; None never gets here because Log drops it.
    /// </summary>
    private static string ShortName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };

    public void Dispose()
    {
        lock (_gate)
        {
            // Closing the console writer would silence other code that prints, so it is only
            // flushed.
            if (_owned)
                _writer.Dispose();
            else
                _writer.Flush();
        }
    }

    private sealed class LineLogger(LineLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checked before the formatter runs, so a dropped entry costs no formatting.
            if (IsEnabled(logLevel))
                provider.Write(category, logLevel, formatter(state, exception), exception);
        }
    }
}
