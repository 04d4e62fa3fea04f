/*
 * Cloning takes two passes. CloneStructure first builds the objects and components recursively and
 * records each original with its counterpart in a map; CopyFields then fills the component fields
 * by reflection, using that map to re-point references. The finished tree is given a scene and a
 * place under the parent or among the scene's roots, and only then does
 * Hierarchy.RefreshActivation run behaviour hooks, so they see copied fields. The map lives for
 * one call, while FieldCache is shared by all calls under a lock.
 */
#pragma warning disable SYSLIB0050 // [Serializable] and [NonSerialized] mark what a clone copies, as in the scene data model
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Makes a copy of an object tree. The clone gets the same structure, names (the root's with "(Clone)"), layers,
/// tags, activity flags, local transforms and components. Component fields are copied: references to objects or
/// components inside the original tree are re-pointed to their counterparts in the clone, references outside it are
/// kept; arrays, lists, dictionaries and [Serializable] plain objects are copied so that clone and original share
/// no mutable container; delegates and [NonSerialized] fields keep the values the component's constructor gives.
/// The clone goes into the active scene (or under <c>parent</c>), and its behaviours are awoken and enabled as for
/// new objects.
/// </summary>
public static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException("Cannot clone a destroyed object.");
        // For a component, the whole object carrying it is cloned, children included, and the
        // return below looks up that component's counterpart.
        var sourceRoot = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"Cannot clone {original.GetType().Name}.", nameof(original)),
        };

        // Keyed by reference, so two distinct objects that compare equal still get a copy each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clonedRoot = CloneStructure(sourceRoot, map);
        clonedRoot.Name = sourceRoot.Name + "(Clone)";

        // The snapshot is needed because CopyFields adds copied containers to the map, which would
        // break a running enumeration. Transforms are left out since CloneStructure has already
        // set their local values and links.
        foreach (var (from, to) in map.ToArray())
            if (from is Component src && to is Component dst && from is not Transform)
                CopyFields(src, dst, map);

        var rt = Runtime.Current;
        // Under a template parent the scene is null, so the clone also stays outside every scene
        // and RefreshActivation leaves it inactive.
        var scene = parent is not null ? parent.SceneObject.Scene : rt.ActiveScene;
        foreach (var obj in Hierarchy.PreOrder(clonedRoot)) obj.Scene = scene;
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException("Cannot clone under a destroyed parent.");
            parent.Children.Add(clonedRoot.Transform);
            RenderOrder.Touch();
            SetParentField(clonedRoot.Transform, parent);
            Engine.UI.UiSystem.ObjectChanged(clonedRoot);
            // Without this the copied local values stand: a root at (1, 0, 0) cloned under an
            // unrotated, unscaled parent at (5, 0, 0) lands at (6, 0, 0); with it, the clone stays
            // at (1, 0, 0). Local scale is kept as copied in both cases.
            if (worldPositionStays)
            {
                // The source's world values become the clone's world values under the new parent.
                var t = clonedRoot.Transform;
                t.Position = sourceRoot.Transform.Position;
                t.Rotation = sourceRoot.Transform.Rotation;
            }
        }
        else
        {
            scene!.Roots.Add(clonedRoot.Transform);
            RenderOrder.Touch();
        }
        // Every cloned object is still marked inactive in the hierarchy here, so each one that
        // turns out active counts as changed and has its behaviours refreshed. This must follow
        // the scene and parent assignments, which decide the result.
        Hierarchy.RefreshActivation(clonedRoot);

        return original switch
        {
            SceneObject => (T)(object)clonedRoot,
            _ => (T)map[original],
        };
    }

    private static SceneObject CloneStructure(SceneObject source, Dictionary<object, object> map)
    {
        // The null scene keeps the constructor from adding each clone to a scene's roots and
        // marking it active before its fields are copied.
        var clone = new SceneObject(source.Name, null);
        CopyObjectFlags(source, clone);
        map[source] = clone;
        map[source.Transform] = clone.Transform;
        clone.Transform.LocalPosition = source.Transform.LocalPosition;
        clone.Transform.LocalRotation = source.Transform.LocalRotation;
        clone.Transform.LocalScale = source.Transform.LocalScale;
        foreach (var c in source.ComponentList)
        {
            // The new object already has its own transform. A destroyed component gets no map
            // entry, so a field that refers to it keeps the original reference.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // FieldsOf stops at Behaviour, so the field pass would not carry the enabled flag
            // over.
            if (c is Behaviour sb && copy is Behaviour db) db.SetEnabledSilently(sb.Enabled);
            clone.AttachComponent(copy);
            map[c] = copy;
        }
        foreach (var child in source.Transform.Children)
        {
            var childClone = CloneStructure(child.SceneObject, map);
            clone.Transform.Children.Add(childClone.Transform);
            SetParentField(childClone.Transform, clone.Transform);
        }
        return clone;
    }

    private static void CopyObjectFlags(SceneObject source, SceneObject clone)
    {
        clone.Layer = source.Layer;
        clone.Tag = source.Tag;
        if (!source.ActiveSelf) clone.SetActiveSilently(false);
    }

    private static void SetParentField(Transform child, Transform parent) => child.SetParentSilently(parent);

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            // The walk goes class by class because reflection does not return a base class's
            // private fields. It stops at the engine's base classes, whose state, such as the
            // instance id and the owning object, belongs to one instance.
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsNotSerialized) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    fields.Add(f);
                }
            }
            var result = fields.ToArray();
            FieldCache[type] = result;
            return result;
        }
    }

    private static void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(source.GetType()))
            f.SetValue(target, CopyValue(f.GetValue(source), map));
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            // Reached for delegates inside containers or loosely typed fields, as FieldsOf filters
            // by declared type only: a List<Action> becomes a new list holding the same delegates.
            case Delegate:
                return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type.IsValueType) return value;
        // A container met before yields its existing copy, so two fields sharing one list in the
        // original share one new list in the clone.
        if (map.TryGetValue(value, out var done)) return done;

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            // Registered before its elements are copied, here and in the branches below, so that a
            // cycle leading back to it finds the copy instead of recursing forever.
            map[value] = copy;
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            map[value] = list;
            foreach (var item in (IList)value) list.Add(CopyValue(item, map));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            map[value] = dict;
            foreach (DictionaryEntry e in (IDictionary)value) dict[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
            return dict;
        }
        if ((type.Attributes & TypeAttributes.Serializable) != 0 && !type.IsAbstract)
        {
            // No constructor runs, so the type needs no parameterless one; the loop below fills
            // the fields of every class up to object.
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    f.SetValue(copy, CopyValue(f.GetValue(value), map));
            return copy;
        }
        // An instance of any other class is shared by original and clone.
        return value;
    }
}
