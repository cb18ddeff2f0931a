/*
 * Keeps started sequences in one list and moves each forward when its wait is over. Start runs a
 * sequence at once up to its first wait; after that StepAll resumes it through Advance, which
 * records the next wait in ResumeAt or WaitingFor. Stopping only marks a sequence done and empties
 * its stack. StepAll removes finished entries after its loop, so sequence code may start or stop
 * others while the list is being walked.
 */
using System.Collections;
using Microsoft.Extensions.Logging;

namespace Chainfall.Engine.Timing;

/// <summary>Steps every timed sequence once per frame, after the updates and delayed calls.</summary>
internal sealed class CoroutineRunner(GameEngine engine)
{
    // Resume a little early so that waits summed from float frame steps do not slip a frame.
    private const double Epsilon = 1e-6;

    private readonly List<Coroutine> _running = [];

    public int Count => _running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.Node.ActiveInHierarchy)
        {
            engine.Log.LogWarning("timed sequence not started: {Owner} is inactive", owner);
            // Handed back as done, so a sequence that yields it goes on at the next pass instead
            // of waiting forever.
            co.IsDone = true;
            return co;
        }
        _running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        co.IsDone = true;
        co.Stack.Clear();
    }

    public void StopAll(Component owner)
    {
        foreach (var co in _running)
        {
            if (co.Owner == owner)
                Stop(co);
        }
    }

    /// <summary>Stops the sequences of every component on the node and below it (deactivation, destruction).</summary>
    public void StopAllUnder(Node node)
    {
        foreach (var co in _running)
        {
            if (co.IsDone)
                continue;
            for (var n = co.Owner.Node; n != null; n = n.Parent)
            {
                if (n == node)
                {
                    Stop(co);
                    break;
                }
            }
        }
    }

    public void StepAll()
    {
        // Sequences started during this pass lie beyond this count; Start has already advanced
        // them once, so they wait for the next pass.
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.IsDone)
                continue;
            if (co.Owner.IsDestroyed || co.Owner.Node.IsDestroyed)
            {
                Stop(co);
                continue;
            }
            if (co.WaitingFor is { IsDone: false })
                continue;
            if (engine.TimeDouble + Epsilon < co.ResumeAt)
                continue;
            Advance(co);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    private void Advance(Coroutine co)
    {
        co.WaitingFor = null;
        // Loops so that entering or leaving a nested enumerator costs no frame; only a yielded
        // wait, the end or a stop leaves the method.
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // A failure in a nested enumerator ends the whole sequence; the outer ones do not
                // see the exception.
                Stop(co);
                engine.Errors.Report(co.Owner, "timed sequence", ex);
                return;
            }
            // Stopped from within its own step (by itself or by code it called): nothing is left to run.
            if (co.IsDone)
                return;
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    // Holds the sequence until game time moves on: yielded at 5.0 it gets
                    // 5.000002, and a check still at 5.0 compares 5.000001 and skips it.
                    co.ResumeAt = engine.TimeDouble + Epsilon * 2;
                    return;
                case WaitForSeconds w:
                    co.ResumeAt = engine.TimeDouble + w.Seconds;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case Coroutine other:
                    co.WaitingFor = other;
                    co.ResumeAt = 0;
                    return;
                default:
                    co.ResumeAt = engine.TimeDouble + Epsilon * 2;
                    return;
            }
        }
        co.IsDone = true;
    }
}
