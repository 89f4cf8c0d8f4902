/*
 * Copies a tree of scene objects with its components, so that references between members of the
 * template lead to the matching copies, while those to scene objects and components outside it
 * stay as they are. Clone has CopyTree make the bare objects, then constructs the components,
 * fills them through CopyFrom, attaches them and hands the root to the scene. One CloneMap per
 * clone carries the template-to-copy links through these steps. CopyPublicFields and CopyValue
 * look references up in it, so objects and components must be entered before settings are copied.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace OpenCity.Engine;

/// <summary>Maps template objects and components to their copies while a clone is made.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys are compared by identity, so two data records that count as equal still get a copy
    /// each.
    /// </summary>
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of a reference into the template, or the reference itself when it points outside.</summary>
    public T Remap<T>(T value) where T : class
    {
        if (value != null && Map.TryGetValue(value, out var v)) return (T)v;
        return value!;
    }

    public object? RemapObject(object? value)
    {
        if (value == null) return null;
        if (Map.TryGetValue(value, out var v)) return v;
        return value;
    }
}

/// <summary>Deep copies of object trees.</summary>
public static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly object Gate = new();

    /// <summary>
    /// The position and rotation count only when place is set. Each pass skips destroyed components
    /// by the same test, because the later passes look every component up in the map and would
    /// throw on one that was never constructed.
    /// </summary>
    internal static SceneObject Clone(Scene scene, SceneObject original, Transform? parent, Vector3 position, Quaternion rotation, bool place,
        bool pooled = false, bool asleep = false)
    {
        var map = new CloneMap();
        var pairs = new List<(SceneObject src, SceneObject dst)>();
        var root = CopyTree(scene, original, parent, map, pairs, true);
        // A clone made to wait in a pool stays switched off, so nothing of it wakes yet.
        if (asleep) root.ActiveSelfField = false;
        // Placement before anything wakes up.
        if (place) root.Transform.SetPositionAndRotation(position, rotation);
        else if (parent == null)
        {
            // Without a parent, local values are world values, so the template's world pose goes
            // in directly. The overall scale replaces the local one set by CopyTree: a template
            // scaled 3 under a parent scaled 2 gives a root scaled 6.
            root.Transform.SetLocalPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
            root.Transform.LocalScale = original.Transform.LossyScale;
        }
        // Components: construct first (so references resolve), then copy settings.
        foreach (var (src, dst) in pairs)
        {
            foreach (var c in src.Components)
            {
                if (c.IsDestroyed) continue;
                var copy = (Component)Activator.CreateInstance(c.GetType())!;
                copy.Object = dst;
                map.Map[c] = copy;
            }
        }
        foreach (var (src, dst) in pairs)
        {
            foreach (var c in src.Components)
            {
                if (c.IsDestroyed) continue;
                var copy = (Component)map.Map[c];
                copy.CopyFrom(c, map);
                // A new behaviour starts enabled, so only the off state needs carrying over. The
                // Enabled setter would call RefreshBehaviour on the scene before the copy is
                // attached.
                if (c is Behaviour b && copy is Behaviour cb && !b.Enabled) cb.SetEnabledSilently(false);
            }
        }
        // Attach without waking; the tree wakes together.
        foreach (var (src, dst) in pairs)
        {
            foreach (var c in src.Components)
            {
                if (c.IsDestroyed) continue;
                var copy = (Component)map.Map[c];
                copy.Object = dst;
                dst.Components.Add(copy);
            }
        }
        // By now every copy in the pairs has its settings and its components attached.
        if (pooled) scene.AdoptPooled(original, pairs);
        scene.FinishClone(root);
        return root;
    }

    private static SceneObject CopyTree(Scene scene, SceneObject src, Transform? parent, CloneMap map,
        List<(SceneObject, SceneObject)> pairs, bool isRoot)
    {
        var dst = scene.CreateForClone(src.Name + (isRoot && !src.IsPrefab ? "(Clone)" : ""), parent, src.ActiveSelf);
        if (isRoot && src.IsPrefab) dst.Name = src.Name;
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!isRoot)
        {
            dst.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
            dst.Transform.LocalScale = src.Transform.LocalScale;
        }
        else
        {
            dst.Transform.LocalScale = src.Transform.LocalScale;
        }
        // The transform gets its own entry, so a field holding a Transform is remapped just like
        // one holding its object.
        map.Map[src] = dst;
        map.Map[src.Transform] = dst.Transform;
        pairs.Add((src, dst));
        foreach (var child in src.Transform.Children)
            CopyTree(scene, child.Object, dst.Transform, map, pairs, false);
        return dst;
    }

    /// <summary>Copies public fields and fields marked to be kept, remapping references into the template.</summary>
    public static void CopyPublicFields(object source, object target, CloneMap map)
    {
        foreach (var f in FieldsOf(source.GetType()))
        {
            var v = f.GetValue(source);
            f.SetValue(target, CopyValue(v, map, f.FieldType));
        }
    }

    /// <summary>
    /// The array is cached per type and handed to every caller, so it must not be altered.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (Gate)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Stopping at Behaviour and Component keeps bookkeeping such as Started and the update
            // slots out of the copy. The walk goes level by level because reflection on a derived
            // type does not return its bases' private fields.
            for (var type = t; type != null && type != typeof(Behaviour) && type != typeof(Component) && type != typeof(object); type = type.BaseType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && !f.IsPublic) continue;
                    // This test comes first, so NoClone wins over both a public field and a
                    // KeepOnClone mark.
                    if (f.IsDefined(typeof(NoCloneAttribute))) continue;
                    if (f.IsPublic || f.IsDefined(typeof(KeepOnCloneAttribute))) list.Add(f);
                }
            }
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }

    /// <summary>
    /// Copies one field value: references into the template are remapped, arrays and lists are copied,
    /// plain data records (classes marked [Serializable]) are copied field by field; everything else is shared.
    /// </summary>
    public static object? CopyValue(object? v, CloneMap map, Type declared)
    {
        if (v == null) return null;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string) return v;
        if (v is SceneObject || v is Component || v is Transform) return map.RemapObject(v);
        // Structs pass through whole; a reference held inside one is not remapped.
        if (t.IsValueType) return v;
        if (t.IsArray)
        {
            var a = (Array)v;
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, a.Length);
            // Elements go through the same rules: { template child, outside object, null } becomes
            // { copied child, outside object, null }. Arrays and lists are not entered in the map,
            // so two fields sharing one get separate copies.
            for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), map, et), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t)!;
            var et = t.GetGenericArguments()[0];
            foreach (var item in src) copy.Add(CopyValue(item, map, et));
            return copy;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t))
        {
            if (map.Map.TryGetValue(v, out var done)) return done;
            var copy = Activator.CreateInstance(t, true)!;
            // Entered before its fields are copied, so a record that leads back to itself finds
            // this copy instead of recursing without end, and a record shared by two fields stays
            // shared in the clone.
            map.Map[v] = copy;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(copy, CopyValue(f.GetValue(v), map, f.FieldType));
            return copy;
        }
        return v;
    }
}
