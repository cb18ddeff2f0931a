using System.Collections;

namespace Chainfall.Engine.Timing;

/// <summary>A running timed sequence; nested sequences are kept on a stack.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.Owner = owner;
        Stack.Push(routine);
    }

    internal Component Owner { get; }

    internal readonly Stack<IEnumerator> Stack = new();

    internal double ResumeAt;

    internal Coroutine? WaitingFor;

    public bool IsDone { get; internal set; }
}
