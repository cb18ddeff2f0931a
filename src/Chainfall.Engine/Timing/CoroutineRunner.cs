using System.Collections;
using Microsoft.Extensions.Logging;

namespace Chainfall.Engine.Timing;

/// <summary>Steps every timed sequence once per frame, after the updates and delayed calls.</summary>
internal sealed class CoroutineRunner(GameEngine engine)
{
    // Resume a little early so that waits summed from float frame steps do not slip a frame.
    private const double Epsilon = 1e-6;

    private readonly List<Coroutine> _running = [];

    public int count => _running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.isDestroyed || !owner.node.activeInHierarchy)
        {
            engine.log.LogWarning("timed sequence not started: {Owner} is inactive", owner);
            co.isDone = true;
            return co;
        }
        _running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        co.isDone = true;
        co.stack.Clear();
    }

    public void StopAll(Component owner)
    {
        foreach (var co in _running)
        {
            if (co.owner == owner)
                Stop(co);
        }
    }

    /// <summary>Stops the sequences of every component on the node and below it (deactivation, destruction).</summary>
    public void StopAllUnder(Node node)
    {
        foreach (var co in _running)
        {
            if (co.isDone)
                continue;
            for (var n = co.owner.node; n != null; n = n.parent)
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
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.isDone)
                continue;
            if (co.owner.isDestroyed || co.owner.node.isDestroyed)
            {
                Stop(co);
                continue;
            }
            if (co.waitingFor is { isDone: false })
                continue;
            if (engine.timeDouble + Epsilon < co.resumeAt)
                continue;
            Advance(co);
        }
        _running.RemoveAll(static c => c.isDone);
    }

    private void Advance(Coroutine co)
    {
        co.waitingFor = null;
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Stop(co);
                engine.errors.Report(co.owner, "timed sequence", ex);
                return;
            }
            // Stopped from within its own step (by itself or by code it called): nothing is left to run.
            if (co.isDone)
                return;
            if (!moved)
            {
                co.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.resumeAt = engine.timeDouble + Epsilon * 2;
                    return;
                case WaitForSeconds w:
                    co.resumeAt = engine.timeDouble + w.seconds;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case Coroutine other:
                    co.waitingFor = other;
                    co.resumeAt = 0;
                    return;
                default:
                    co.resumeAt = engine.timeDouble + Epsilon * 2;
                    return;
            }
        }
        co.isDone = true;
    }
}
