using System.Collections;

namespace Chainfall.Engine.Timing;

/// <summary>A running timed sequence; nested sequences are kept on a stack.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    internal Component owner { get; }

    internal readonly Stack<IEnumerator> stack = new();

    internal double resumeAt;

    internal Coroutine? waitingFor;

    public bool isDone { get; internal set; }
}
