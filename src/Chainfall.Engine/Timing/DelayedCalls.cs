using Microsoft.Extensions.Logging;

namespace Chainfall.Engine.Timing;

/// <summary>Delayed calls of a component's method by name, with cancellation, fired after the updates.</summary>
internal sealed class DelayedCalls(GameEngine engine)
{
    private const double Epsilon = 1e-6;

    private sealed class Call
    {
        public required Component owner;
        public required string method;
        public required Action action;
        public double due;
        public float repeat;
        public bool cancelled;
    }

    private readonly List<Call> _calls = [];

    public int count => _calls.Count;

    public void Add(Component owner, string method, float delay, float repeat)
    {
        var action = MethodCache.Bind(owner, method);
        _calls.Add(new Call
        {
            owner = owner,
            method = method,
            action = action,
            due = engine.timeDouble + Math.Max(0f, delay),
            repeat = repeat,
        });
    }

    public void Cancel(Component owner, string? method)
    {
        foreach (var c in _calls)
        {
            if (c.owner == owner && (method == null || c.method == method))
                c.cancelled = true;
        }
    }

    public bool IsInvoking(Component owner, string? method)
    {
        foreach (var c in _calls)
        {
            if (!c.cancelled && c.owner == owner && (method == null || c.method == method))
                return true;
        }
        return false;
    }

    public void CancelAllUnder(Node node)
    {
        foreach (var c in _calls)
        {
            for (var n = c.owner.node; n != null; n = n.parent)
            {
                if (n == node)
                {
                    c.cancelled = true;
                    break;
                }
            }
        }
    }

    public void FireDue()
    {
        var n = _calls.Count;
        var anyDone = false;
        for (var i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.cancelled)
            {
                anyDone = true;
                continue;
            }
            if (c.owner.isDestroyed)
            {
                c.cancelled = true;
                anyDone = true;
                continue;
            }
            if (engine.timeDouble + Epsilon < c.due)
                continue;
            if (c.repeat > 0f)
                c.due += c.repeat;
            else
            {
                c.cancelled = true;
                anyDone = true;
            }
            try
            {
                c.action();
            }
            catch (Exception ex)
            {
                engine.errors.Report(c.owner, "delayed call " + c.method, ex);
            }
        }
        if (anyDone)
            _calls.RemoveAll(static c => c.cancelled);
    }
}
