using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Chainfall.Engine;

/// <summary>Which lifecycle methods a component type overrides, so the frame loop only calls those that do work.</summary>
internal static class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, bool> Updates = new();

    public static bool HasUpdate([DynamicallyAccessedMembers(ComponentMembers.Reflected)] Type type)
    {
        if (Updates.TryGetValue(type, out var known))
            return known;
        var m = type.GetMethod("Update", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        var has = m != null && m.DeclaringType != typeof(Component);
        Updates.TryAdd(type, has);
        return has;
    }
}
