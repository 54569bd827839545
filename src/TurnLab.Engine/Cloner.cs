/*
 * Copies a scene object with its components and children, in two passes. The first builds the
 * whole tree of new objects in a staging scene and records which copy stands for which source; the
 * second copies field values through that map. Because the map is complete before any field is
 * read, a reference to a component anywhere in the tree ends up at its copy, whatever the order of
 * the walk. The copy then gets its scene, parent and placement, and only after that is it
 * activated.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace TurnLab.Engine;

/// <summary>Copies object trees for <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/>.</summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CopiedFields = new();

    public static SceneObject Clone(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation, bool forceInactive)
    {
        var world = original.Scene.World;
        // Keys are compared by identity, so two sources that count as equal still get a copy each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var staging = new Scene(world, "staging", -1);
        var copy = CopyStructure(original, null, staging, map, pairs);

        object? Map(object? value) => MapValue(value, map, 0);
        foreach (var (source, target) in pairs)
        {
            CopyFields(source, target, Map);
        }

        if (forceInactive)
        {
            // Only the root's own flag changes; children keep theirs. It must happen before the
            // activation refresh, or creation code would already have run.
            copy.SetActiveFlag(false);
        }

        staging.RemoveRoot(copy);
        if (parent is null)
        {
            SceneLoader.MoveToScene(copy, world.ConstructionScene);
            world.ConstructionScene.AddRoot(copy);
        }
        else
        {
            copy.Transform.SetParentRaw(parent);
            SceneLoader.MoveToScene(copy, parent.SceneObject.Scene);
        }

        // Placement follows the field copy and the parenting, so neither can overwrite it.
        if (position is { } p)
        {
            copy.Transform.Position = p;
        }

        if (rotation is { } r)
        {
            copy.Transform.Rotation = r;
        }

        // Last step, since this may run creation and activation calls, which then see copied
        // fields and the final parent and position. An inactive copy gets no calls here.
        world.Lifecycle.RefreshActivation(copy);
        return copy;
    }

    private static SceneObject CopyStructure(SceneObject source, Transform? parent, Scene staging, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = parent is null
            ? SceneObject.CreateDetached(staging, source.Name, source.ActiveSelf, source.Transform is UI.RectTransform)
            : SceneObject.CreateChild(parent, source.Name, source.ActiveSelf, source.Transform is UI.RectTransform);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        map[source] = copy;
        // Mapped and paired by hand because the loop below skips transforms: the new object
        // already has its own.
        map[source.Transform] = copy.Transform;
        pairs.Add((source.Transform, copy.Transform));

        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            // Needs a parameterless constructor, which may be private; without one this throws.
            var instance = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            if (component is Behaviour b)
            {
                ((Behaviour)instance).SetEnabledFlag(b.Enabled);
            }

            copy.AddComponentInstance(instance);
            map[component] = instance;
            pairs.Add((component, instance));
        }

        for (var i = 0; i < source.Transform.ChildCount; i++)
        {
            CopyStructure(source.Transform.GetChild(i).SceneObject, copy.Transform, staging, map, pairs);
        }

        return copy;
    }

    private static void CopyFields(object source, object target, Func<object?, object?> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
        {
            field.SetValue(target, map(field.GetValue(source)));
        }
    }

    private static object? MapValue(object? value, Dictionary<object, object> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                // Objects outside the copied tree are not in the map, so the copy goes on pointing
                // at the same one as the source.
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            case string or IAsset:
                return value;
            case ITemplateCopyable copyable:
                return copyable.CopyForTemplate(v => MapValue(v, map, depth + 1));
        }

        var type = value.GetType();
        // Structs are taken whole, so references inside them are not mapped.
        if (type.IsValueType)
        {
            return value;
        }

        // Depth 0 is the field's own value, and 33 is the first depth refused. Plain records are
        // not entered in the map, so a cycle among them ends here instead of overflowing the
        // stack, and a record referenced twice becomes two.
        if (depth > 32)
        {
            throw new InvalidOperationException($"Object tree too deep to copy at a value of type {type.Name}.");
        }

        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var result = Array.CreateInstance(element, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                result.SetValue(MapValue(array.GetValue(i), map, depth + 1), i);
            }

            return result;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
            {
                list.Add(MapValue(item, map, depth + 1));
            }

            return list;
        }

        // A plain serializable record: a new instance with its fields copied the same way.
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var field in FieldsOf(type))
        {
            field.SetValue(record, MapValue(field.GetValue(value), map, depth + 1));
        }

        return record;
    }

    /// <summary>The fields a copy takes over: public and [Serialized] instance fields of copyable types, base classes included.</summary>
    private static FieldInfo[] FieldsOf(Type type) => CopiedFields.GetOrAdd(type, t =>
    {
        var fields = new List<FieldInfo>();
        // Stopping before EngineObject keeps its destruction flags out of the copy.
        for (var current = t; current is not null && current != typeof(object) && current != typeof(EngineObject); current = current.BaseType)
        {
            var declared = current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) && !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)) && IsCopyable(f.FieldType));
            // Inserting at the front puts base class fields first: for C deriving from B deriving
            // from A, the order is A, B, C.
            fields.InsertRange(0, declared);
        }

        return fields.ToArray();
    });

    private static bool IsCopyable(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type.IsValueType)
        {
            return true;
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return false;
        }

        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(IAsset).IsAssignableFrom(type) || typeof(ITemplateCopyable).IsAssignableFrom(type))
        {
            return true;
        }

        if (type.IsArray)
        {
            return IsCopyable(type.GetElementType()!);
        }

        if (type.IsGenericType)
        {
            // Judged by element type, so List<List<int>> passes while Dictionary<string, int> does
            // not.
            return type.GetGenericTypeDefinition() == typeof(List<>) && IsCopyable(type.GetGenericArguments()[0]);
        }

        // The attribute must be on the class itself, not on a base. A class without a namespace
        // passes the second test, as null is not equal to true.
        return type.IsDefined(typeof(SerializableAttribute), inherit: false) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;
    }
}
