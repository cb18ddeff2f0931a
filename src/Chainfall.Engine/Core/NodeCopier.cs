/*
 * Copies a node tree in three passes that must stay in order. CopyNode first builds the nodes and
 * raw component clones, recording each source and its counterpart in a map. Copy then rewrites the
 * clones' fields through CopyValue, which looks references up in that finished map, so a field may
 * point to a node created later in the walk. Only then are components attached, so the engine is
 * told of them with their fields already redirected. The reflected field lists are cached per type
 * and shared by all copies.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Chainfall.Engine;

/// <summary>
/// Deep copy of a template: nodes, layout and components. Component fields that point into the template
/// are redirected to the copies; lists and arrays are copied so the copy never shares them; other
/// references (pictures, outside objects) are shared.
/// </summary>
internal static class NodeCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static Node Copy(GameEngine engine, Node template, Node? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var copy = CopyNode(engine, template, parent, map, pairs);
        // Anything absent from the map, such as a node outside the template, comes back unchanged.
        object? Remap(object? o) => o != null && map.TryGetValue(o, out var m) ? m : o;
        foreach (var (from, to) in pairs)
        {
            foreach (var f in FieldsOf(from.GetType()))
                f.SetValue(to, CopyValue(f.GetValue(from), Remap));
        }
        foreach (var (_, to) in pairs)
        {
            to.Node.AttachComponent(to);
        }
        return copy;
    }

    private static Node CopyNode(GameEngine engine, Node src, Node? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var n = parent != null ? engine.CreateNode(src.Name, parent) : engine.CreateNode(src.Name);
        n.CopyLayoutFrom(src);
        map[src] = n;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed)
                continue;
            var cc = c.CloneRaw();
            // Set ahead of attaching because Copy's last loop reads it to find the owner; the
            // clone is not yet in the node's component list.
            cc.Node = n;
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in src.Children)
        {
            // A skipped child never enters the map, so references to it still point at the source.
            if (!child.IsDestroyed)
                CopyNode(engine, child, n, map, pairs);
        }
        return n;
    }

    private static object? CopyValue(object? value, Func<object?, object?> remap)
    {
        switch (value)
        {
            case null:
                return null;
            case Node or Component:
                return remap(value);
            case IRemappable r:
                return r.CopyRemapped(remap);
            case string:
                return value;
            case Array arr:
                {
                    // Clone is shallow, so only elements that may need redirecting are replaced:
                    // with a inside the template and x outside, [a, x] becomes [copy of a, x].
                    // Lists nested in the array stay shared.
                    var copy = (Array)arr.Clone();
                    for (var i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e is Node or Component or IRemappable)
                            copy.SetValue(CopyValue(e, remap), i);
                    }
                    return copy;
                }
            case IList list when value.GetType().IsGenericType:
                {
                    var copy = NewListLike(list);
                    foreach (var e in list)
                        copy.Add(e is Node or Component or IRemappable ? CopyValue(e, remap) : e);
                    return copy;
                }
            default:
                return value;
        }
    }

    // The copy of a list field is a new list of the same type: the dependency keeps the parameterless constructor
    // of every list type the program makes, which is all a component field can hold.
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "List<T> constructors are kept by the dynamic dependency.")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    private static IList NewListLike(IList list) => (IList)Activator.CreateInstance(list.GetType())!;

    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(ComponentMembers.Reflected)] Type type)
    {
        if (Fields.TryGetValue(type, out var known))
            return known;
        var fields = Declared(type);
        Fields.TryAdd(type, fields);
        return fields;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = ComponentMembers.BaseTypesKept)]
    private static FieldInfo[] Declared([DynamicallyAccessedMembers(ComponentMembers.Reflected)] Type type)
    {
        var list = new List<FieldInfo>();
        // Reflection does not return a base class's private fields for a derived type, hence the
        // walk up. It stops before Component, leaving that class's own fields to CloneRaw and
        // AttachComponent.
        for (Type? x = type; x != null && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields of other reference types are left out and keep what CloneRaw
                // gave them; a readonly list is included, so the copy gets its own.
                if (!f.IsInitOnly || f.FieldType.IsValueType || typeof(IList).IsAssignableFrom(f.FieldType) || typeof(IRemappable).IsAssignableFrom(f.FieldType))
                    list.Add(f);
            }
        }
        return [.. list];
    }
}
