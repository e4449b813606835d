/*
 * Copies a tree of scene objects in two passes and then links the result into a scene. CloneLinked
 * first has CopyTree build the whole copy, recording each source object, transform and component
 * against its copy in one map. Remap then goes through the reference fields of each copied
 * component, and MapValue swaps whatever the map knows, recursing into containers and delegates.
 * The second pass relies on the map being complete, so the order of the passes matters.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Moravel.Engine.Resources;

/// <summary>
/// Deep copies of object trees. Objects, transforms and components are copied; every field of a copied
/// component that points into the source tree (a scene object, a transform, a component, or a delegate
/// bound to one, also inside lists, arrays, dictionaries, sets, queues and stacks) is turned to the copy's
/// counterpart. Those containers, and objects that ask for it (<see cref="ICopiedPerInstance"/>), are copied
/// so copies never share them; other objects are shared.
/// </summary>
internal static class TemplateCloner
{
    /// <summary>
    /// Keyed by the concrete component type, so reflection over a type's fields is normally done
    /// once and reused by later clones.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Copies <paramref name="source"/> into <paramref name="target"/> and links it under <paramref name="parent"/>; no handler ran yet.</summary>
    public static SceneObject CloneLinked(SceneObject source, Scene target, SceneObject? parent)
    {
        // Keys compare by identity, so two distinct objects that count as equal still get separate
        // counterparts.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CopyTree(source, target, map, pairs);
        // Waits until the full tree is copied: a component on the root may refer to one on a
        // child, whose copy does not exist while the root is being copied.
        foreach (var (src, dst) in pairs) Remap(dst, map);
        target.Link(root, parent);
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Scene target, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        var o = target.CreateDetached(src.Name);
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        o.SetActiveSelfRaw(src.ActiveSelf);
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = o;
        map[src.Transform] = o.Transform;
        foreach (var c in src.Components)
        {
            // A skipped component gets no map entry, so a field that refers to it is not
            // redirected.
            if (c.DestroyedFlag) continue;
            var copy = c.CloneUnattached();
            o.AttachComponentRaw(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Children)
        {
            if (child.IsDestroyed) continue;
            var cc = CopyTree(child, target, map, pairs);
            // Both directions of the parent link are set by hand here; only the root goes through
            // Link.
            o.ChildList.Add(cc);
            cc.SetParentRaw(o);
        }
        return o;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            var mapped = MapValue(value, map);
            // MapValue returns the same instance when nothing had to change, which spares the
            // reflective write.
            if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
        }
    }

    private static object? MapValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case Delegate d:
                return MapDelegate(d, map);
            // One-dimensional arrays are copied even when no element is mapped, so an int[] is not
            // shared either. Arrays of higher rank fall through and stay shared.
            case Array arr when arr.Rank == 1:
                {
                    var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    for (var i = 0; i < arr.Length; i++) copy.SetValue(MapValue(arr.GetValue(i), map), i);
                    return copy;
                }
        }
        if (map.TryGetValue(value, out var counterpart)) return counterpart;
        if (value is ICopiedPerInstance own) return own.CopyForInstance(v => MapValue(v, map));
        var type = value.GetType();
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            // Matches the exact generic type; a class derived from List is not copied here.
            if (def == typeof(List<>) && value is IList list)
            {
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                foreach (var item in list) copy.Add(MapValue(item, map));
                return copy;
            }
            if (def == typeof(Dictionary<,>) && value is IDictionary dict)
            {
                // The comparer is carried over so that keys match by the same rule in the copy.
                // Keys are mapped as well as values.
                var copy = (IDictionary)Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(value))!;
                foreach (DictionaryEntry e in dict) copy[MapValue(e.Key, map)!] = MapValue(e.Value, map);
                return copy;
            }
            if ((def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(Stack<>)) && value is IEnumerable items)
            {
                var mapped = new List<object?>();
                foreach (var item in items) mapped.Add(MapValue(item, map));
                if (def == typeof(Stack<>)) mapped.Reverse(); // enumerated from the top; pushed from the bottom
                var copy = def == typeof(HashSet<>)
                    ? Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(value))!
                    : Activator.CreateInstance(type)!;
                var add = type.GetMethod(def == typeof(HashSet<>) ? "Add" : def == typeof(Queue<>) ? "Enqueue" : "Push")!;
                foreach (var item in mapped) add.Invoke(copy, [item]);
                return copy;
            }
        }
        return value;
    }

    /// <summary>
    /// Rebinds handlers one by one, keeping their order. With one handler on a copied component and
    /// one static, the first is bound to the copy and the second is kept. If no target is in the
    /// map, the same delegate comes back.
    /// </summary>
    private static Delegate? MapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target != null && map.TryGetValue(p.Target, out var target))
            {
                parts[i] = Delegate.CreateDelegate(p.GetType(), target, p.Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(parts) : d;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Climbs the base classes because reflection does not return a base class's private fields
        // from the derived type. It stops before Component, whose own fields are never remapped.
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A struct field is skipped whole, so references inside it are not redirected.
                if (f.FieldType.IsValueType || f.FieldType == typeof(string) || f.IsLiteral) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
