using System.Runtime.ExceptionServices;
using Microsoft.Extensions.Logging;

namespace Chainfall.Engine;

/// <summary>
/// Where every exception of a component callback, delayed call, timed sequence, posted result or scene
/// load goes: it is logged with its source, operation and stack, and recorded. Under
/// <see cref="ErrorPolicy.Throw"/> it then leaves the frame, unless a caller that expects errors has
/// opened <see cref="Expect"/>.
/// </summary>
public sealed class ErrorSink(ILogger log, ErrorPolicy policy)
{
    private readonly List<EngineError> _errors = [];
    private int _expecting;

    public ErrorPolicy Policy { get; } = policy;

    /// <summary>Every error so far, oldest first.</summary>
    public IReadOnlyList<EngineError> Errors => _errors;

    public EngineError? First => _errors.Count > 0 ? _errors[0] : null;

    public int Count => _errors.Count;

    /// <summary>Records <paramref name="exception"/> from <paramref name="source"/> (a component, or what ran) in <paramref name="operation"/>.</summary>
    public void Report(object? source, string operation, Exception exception)
    {
        var name = source?.ToString() ?? "engine";
        log.LogError(exception, "{Source} failed in {Operation}", name, operation);
        _errors.Add(new EngineError(name, operation, exception));
        if (Policy == ErrorPolicy.Throw && _expecting == 0)
            ExceptionDispatchInfo.Throw(exception);
    }

    /// <summary>While the returned scope is open, errors are recorded and not thrown: for a test that provokes them.</summary>
    public IDisposable Expect()
    {
        _expecting++;
        return new Scope(this);
    }

    private sealed class Scope(ErrorSink sink) : IDisposable
    {
        private bool _closed;

        public void Dispose()
        {
            if (_closed)
                return;
            _closed = true;
            sink._expecting--;
        }
    }
}
