/*
 * Builds the copy of a node tree in two passes. CloneNode walks the tree from the root down,
 * creating nodes and shallow component copies and recording each original with its copy in a
 * shared map. Remap then goes through the fields of each copied component and swaps references
 * found in that map. The OnCloned hooks come last, when the whole new tree is connected.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Venue.Engine.Scene;

/// <summary>
/// Copies a node tree. Components are copied field by field; fields that refer to nodes or
/// components inside the copied tree are pointed at their copies, and lists and arrays are
/// copied so the two trees never share one.
/// </summary>
internal static class Cloning
{
    internal static Node Clone(Node original)
    {
        // Compares by identity, so a type with its own Equals cannot make two objects share an
        // entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Source, Component Copy)>();
        var root = CloneNode(original, null, map, copies);
        // Has to wait for the complete tree, since a field may point to a node copied later than
        // its component.
        foreach (var (_, copy) in copies) Remap(copy, map);
        foreach (var (source, copy) in copies) Lifecycle.Call(copy, "OnCloned", x => x.OnCloned(source));
        return root;
    }

    static Node CloneNode(Node src, Node? parent, Dictionary<object, object> map, List<(Component, Component)> copies)
    {
        var n = new Node(src.Name, parent) { Tag = src.Tag, Layer = src.Layer, IsStatic = src.IsStatic };
        n.LocalPosition = src.LocalPosition;
        n.LocalRotation = src.LocalRotation;
        n.LocalScale = src.LocalScale;
        if (!src.ActiveSelf) n.SetActive(false);
        map[src] = n;
        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so fields referring to it keep the old
            // reference.
            if (c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            n.AttachCloned(copy);
            map[c] = copy;
            copies.Add((c, copy));
        }
        foreach (var child in src.Children) CloneNode(child, n, map, copies);
        return n;
    }

    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // GetFields leaves out private fields of base classes, so each level is read separately.
        // The walk stops before Component, whose own fields Remap must not touch.
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                list.Add(f);
        return list.ToArray();
    });

    static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            switch (value)
            {
                case Node or Component:
                    // A reference to something outside the copied tree is not in the map and stays
                    // as it is.
                    if (map.TryGetValue(value, out var mapped)) f.SetValue(copy, mapped);
                    break;
                // A copy's events are its own: a listener added to one button must not fire on its siblings.
                case UI.ICopiedEvent e:
                    f.SetValue(copy, e.Copy());
                    break;
                case Array array:
                    // Copied even if no element is in the map. An array of a child and an outside
                    // node becomes the child's copy and the same outside node.
                    var arrayCopy = (Array)array.Clone();
                    for (int i = 0; i < arrayCopy.Length; i++)
                        if (arrayCopy.GetValue(i) is { } e && map.TryGetValue(e, out var m)) arrayCopy.SetValue(m, i);
                    f.SetValue(copy, arrayCopy);
                    break;
                // Matches List<T> itself only; other collections, and classes derived from it,
                // stay as CloneShallow left them.
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    var listCopy = (IList)Activator.CreateInstance(value.GetType(), list)!;
                    for (int i = 0; i < listCopy.Count; i++)
                        if (listCopy[i] is { } e && map.TryGetValue(e, out var m)) listCopy[i] = m;
                    f.SetValue(copy, listCopy);
                    break;
            }
        }
    }
}
