namespace Chainfall.Engine;

/// <summary>Resets the statics of every singleton type when a new engine (a new run) begins.</summary>
internal static class SingletonRegistry
{
    private static readonly List<Action> Resets = [];

    public static void Register(Action reset)
    {
        lock (Resets)
            Resets.Add(reset);
    }

    public static void ResetAll()
    {
        lock (Resets)
        {
            foreach (var r in Resets)
                r();
        }
    }
}
