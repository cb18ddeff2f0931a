/*
 * Holds pending calls in a list and runs those whose game time has come when FireDue is called.
 * Add binds the method name up front, so a name that cannot be bound throws there and not when the
 * call is due. Cancelling only marks an entry; FireDue drops marked entries after its loop, so a
 * fired method may add or cancel calls.
 */
using Microsoft.Extensions.Logging;

namespace Chainfall.Engine.Timing;

/// <summary>Delayed calls of a component's method by name, with cancellation, fired after the updates.</summary>
internal sealed class DelayedCalls(GameEngine engine)
{
    private const double Epsilon = 1e-6;

    private sealed class Call
    {
        public required Component Owner;
        public required string Method;
        public required Action Action;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    private readonly List<Call> _calls = [];

    public int Count => _calls.Count;

    public void Add(Component owner, string method, float delay, float repeat)
    {
        var action = MethodCache.Bind(owner, method);
        _calls.Add(new Call
        {
            Owner = owner,
            Method = method,
            Action = action,
            Due = engine.TimeDouble + Math.Max(0f, delay),
            Repeat = repeat,
        });
    }

    /// <summary>
    /// A null method matches every call of the owner.
    /// </summary>
    public void Cancel(Component owner, string? method)
    {
        foreach (var c in _calls)
        {
            if (c.Owner == owner && (method == null || c.Method == method))
                c.Cancelled = true;
        }
    }

    public bool IsInvoking(Component owner, string? method)
    {
        foreach (var c in _calls)
        {
            if (!c.Cancelled && c.Owner == owner && (method == null || c.Method == method))
                return true;
        }
        return false;
    }

    public void CancelAllUnder(Node node)
    {
        foreach (var c in _calls)
        {
            for (var n = c.Owner.Node; n != null; n = n.Parent)
            {
                if (n == node)
                {
                    c.Cancelled = true;
                    break;
                }
            }
        }
    }

    public void FireDue()
    {
        // Calls added by a fired method lie beyond this count, so one that schedules itself again
        // without delay runs once per pass.
        var n = _calls.Count;
        var anyDone = false;
        for (var i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.Cancelled)
            {
                anyDone = true;
                continue;
            }
            if (c.Owner.IsDestroyed)
            {
                c.Cancelled = true;
                anyDone = true;
                continue;
            }
            if (engine.TimeDouble + Epsilon < c.Due)
                continue;
            // Counts from the previous due time, so late frames do not add up to drift. An entry
            // fires at most once per pass: due at 1.0 with a repeat of 0.5, a pass at 2.2 moves it
            // to 1.5, and the next pass catches up further.
            if (c.Repeat > 0f)
                c.Due += c.Repeat;
            else
            {
                // Marked before the call, so IsInvoking no longer counts it inside its own method.
                c.Cancelled = true;
                anyDone = true;
            }
            try
            {
                c.Action();
            }
            catch (Exception ex)
            {
                // A repeating call that throws stays scheduled.
                engine.Errors.Report(c.Owner, "delayed call " + c.Method, ex);
            }
        }
        if (anyDone)
            _calls.RemoveAll(static c => c.Cancelled);
    }
}
