/*
 * Finds a method by type and name through reflection, remembers the answer and turns it into a
 * delegate bound to one component. Bind asks Find, which searches with Declared only when the
 * cache has no entry.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Chainfall.Engine.Timing;

/// <summary>Finds parameterless methods of components by name, for delayed calls and buttons bound by name.</summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Find([DynamicallyAccessedMembers(ComponentMembers.Reflected)] Type type, string name)
    {
        if (Cache.TryGetValue((type, name), out var known))
            return known;
        var found = Declared(type, name);
        // A failed search is stored as null too, so a missing name is not searched again.
        Cache.TryAdd((type, name), found);
        return found;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = ComponentMembers.BaseTypesKept)]
    private static MethodInfo? Declared([DynamicallyAccessedMembers(ComponentMembers.Reflected)] Type type, string name)
    {
        // Goes up type by type because reflection on a derived type leaves out private methods of
        // its bases; the most derived match wins.
        for (Type? t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null)
                return m;
        }
        return null;
    }

    /// <summary>A delegate calling <paramref name="name"/> on <paramref name="target"/>; throws when there is no such method.</summary>
    public static Action Bind(Component target, string name)
    {
        var m = Find(target.GetType(), name)
            ?? throw new MissingMethodException(target.GetType().Name, name);
        // Throws when the method returns a value, as it then does not fit Action.
        return m.CreateDelegate<Action>(target);
    }
}
