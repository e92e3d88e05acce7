/*
 * Copies an object tree in two passes. CloneTree first makes the objects and components and
 * records each original with its copy in a map. CopyFields then fills the components, using the
 * map to turn references within the tree into references to the copies. The root stays suspended
 * until the fields are copied and OnCloned has run; refreshing its active state then wakes the
 * root's components if it is active.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>Copies an object hierarchy and its components (the rule is on <see cref="Runtime.Instantiate(GameObject, Transform?)"/>).</summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Keyed by concrete component type and shared by all runtimes, so later clones of a type skip
    /// the reflection walk.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static GameObject Clone(GameObject template, Runtime runtime, Transform? parent, Vector3? position, float? rotation)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Behaviour Original, Behaviour Copy)>();
        var root = CloneTree(template, runtime, map, pairs, suspended: true);
        root.Name = template.Name + "(Clone)";
        if (parent is not null)
        {
            // A parented object takes its scene from the root of its hierarchy, so its own is
            // cleared.
            root.SetScene(null);
            root.Transform.SetParent(parent, worldPositionStays: false);
        }

        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } r) root.Transform.Rotation = r;

        // Needs the complete map: a field may point at an object or component that comes later in
        // the tree walk.
        foreach (var (original, copy) in pairs) CopyFields(original, copy, map);
        // Begins only when all fields are filled, so OnCloned can read other copies in the tree.
        foreach (var (original, copy) in pairs) runtime.Guard(copy, () => copy.OnCloned(original));

        // Clearing the flag changes nothing by itself; the refresh recomputes the active state and
        // activates the components. A template with ActiveSelf false gives a clone that stays
        // inactive.
        root.Suspended = false;
        root.RefreshActiveState();
        return root;
    }

    private static GameObject CloneTree(GameObject source, Runtime runtime, Dictionary<object, object> map, List<(Behaviour, Behaviour)> pairs, bool suspended)
    {
        var copy = new GameObject(source.Name, runtime, template: false, suspended: suspended)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var component in source.Components)
        {
            if (component.IsDestroyed) continue;
            var clone = (Behaviour)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            // Set before Attach, since activation reads Enabled to decide whether OnEnable follows
            // Awake.
            clone.Enabled = component.Enabled;
            map[component] = clone;
            pairs.Add((component, clone));
            copy.Attach(clone);
        }

        foreach (var child in source.Transform.Children)
        {
            var childCopy = CloneTree(child.GameObject, runtime, map, pairs, suspended: false);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }

        return copy;
    }

    private static void CopyFields(Behaviour original, Behaviour copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(original.GetType()))
        {
            object? value = field.GetValue(original);
            var type = field.FieldType;
            if (typeof(Delegate).IsAssignableFrom(type))
            {
                // Subscribers of the original are not the clone's.
            }
            else if (type.IsValueType || type == typeof(string) || value is null)
            {
                // A null in the original overwrites whatever the constructor made. References
                // inside a struct are copied as they are, without remapping.
                field.SetValue(copy, value);
            }
            else if (value is GameObject or Transform or Behaviour)
            {
                // A target outside the cloned tree is not in the map, so original and copy share
                // it.
                field.SetValue(copy, map.TryGetValue(value, out var counterpart) ? counterpart : value);
            }
            else if (value is Array array)
            {
                // An array holding a child of the tree and an outside object becomes a new array
                // with the child's copy and the same outside object.
                var fresh = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) fresh.SetValue(Remap(array.GetValue(i), map), i);
                field.SetValue(copy, fresh);
            }
            else if (IsList(value.GetType()))
            {
                var list = (IList)value;
                // The count selects the List constructor that takes a capacity; the new list
                // starts empty.
                var fresh = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) fresh.Add(Remap(item, map));
                field.SetValue(copy, fresh);
            }
            else if (field.GetValue(copy) is null)
            {
                // A dictionary lands here, for one: if the constructor made one, the copy keeps it
                // and the original's entries are not carried over.
                field.SetValue(copy, value);
            }
        }
    }

    private static object? Remap(object? item, Dictionary<object, object> map) =>
        item is not null && map.TryGetValue(item, out var counterpart) ? counterpart : item;

    /// <summary>
    /// Matches List itself only; a class derived from it is handled like other reference types.
    /// </summary>
    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Climbs the base types because reflection on a derived type does not return the private
        // fields of its bases. Stopping at Behaviour keeps the engine's own component state out of
        // the copy.
        for (var current = t; current is not null && current != typeof(Behaviour); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.GetCustomAttribute<NotClonedAttribute>() is not null) continue;
                fields.Add(field);
            }
        }

        return [.. fields];
    });
}
