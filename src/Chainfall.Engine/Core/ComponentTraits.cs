using System.Collections.Concurrent;
using System.Reflection;

namespace Chainfall.Engine;

/// <summary>Which lifecycle methods a component type overrides, so the frame loop only calls those that do work.</summary>
internal static class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, bool> Updates = new();

    public static bool HasUpdate(Type type) => Updates.GetOrAdd(type, static t =>
    {
        var m = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    });
}
