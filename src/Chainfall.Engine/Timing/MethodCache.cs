using System.Collections.Concurrent;
using System.Reflection;

namespace Chainfall.Engine.Timing;

/// <summary>Finds parameterless methods by name, for delayed calls and buttons bound by name.</summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null)
                    return m;
            }
            return null;
        });

    /// <summary>A delegate calling <paramref name="name"/> on <paramref name="target"/>; throws when there is no such method.</summary>
    public static Action Bind(object target, string name)
    {
        var m = Find(target.GetType(), name)
            ?? throw new MissingMethodException(target.GetType().Name, name);
        return m.CreateDelegate<Action>(target);
    }
}
