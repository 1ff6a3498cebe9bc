using System.Collections;
using System.Reflection;

namespace Rotorhawk.Engine;

/// <summary>Lets a scene-set value decide how it is copied into a clone (event lists, curves).</summary>
public interface ICloneable2
{
    /// <summary>
    /// The function passed in returns the clone's counterpart for an object or component inside the
    /// copied tree, and any other value unchanged; an implementation should pass the references it
    /// holds through it.
    /// </summary>
    object CloneRemapped(Func<object?, object?> remap);
}

/// <summary>
/// Deep copy of a scene-object tree: objects, local poses and components' scene-set fields. References that
/// point inside the tree are remapped to the copy; others stay. Lists, arrays and [Serializable] records are copied.
/// </summary>
public static class Cloner
{
    public static SceneObject CloneTree(SceneObject source)
    {
        // Keys are compared by identity, so a type's own Equals cannot make two sources share an
        // entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CopyStructure(source, map, pairs);
        Func<object?, object?> remap = v => Remap(v, map);
        Func<object?, object?> copy = v => CopyValue(v, map, remap);
        foreach (var (src, dst) in pairs)
        {
            src.TypeInfo.CopySceneFields(src, dst, copy);
            // This component's fields are filled by now, but components later in the list still
            // await theirs.
            dst.OnCloned(src);
        }
        return root;
    }

    private static SceneObject CopyStructure(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name) { Layer = src.Layer, Tag = src.Tag };
        dst._activeSelf = src._activeSelf;
        dst.Transform.CopyLocalPose(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src._components)
        {
            // The new object already has its Transform, mapped above. A destroyed component gets
            // no copy and no map entry, so references to it stay as they are.
            if (c is Transform || c._destroyed) continue;
            var copy = c.TypeInfo.Create();
            // Set before Attach: with no scene object yet, the setter only stores the flag and
            // refreshes no world.
            copy.Enabled = c.Enabled;
            copy.Attach(dst);
            dst._components.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform._children)
        {
            var cc = CopyStructure(child.SceneObject, map, pairs);
            // Both ends of the link are written directly, leaving the copied local pose untouched.
            // The root's own parent is not set here.
            cc.Transform._parent = dst.Transform;
            dst.Transform._children.Add(cc.Transform);
        }
        return dst;
    }

    private static object? Remap(object? v, Dictionary<object, object> map)
        => v != null && map.TryGetValue(v, out var m) ? m : v;

    private static object? CopyValue(object? v, Dictionary<object, object> map, Func<object?, object?> remap)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject or Component: return Remap(v, map);
            case ICloneable2 c: return c.CloneRemapped(remap);
            case Array a:
            {
                var et = a.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), map, remap), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(CopyValue(e, map, remap));
                return copy;
            }
        }
        var t = v.GetType();
        if (t.IsValueType || t.IsEnum) return v;
        if (IsRecord(t))
        {
            var copy = RuntimeHelpersEx.MemberwiseCopy(v);
            foreach (var f in RecordFields(t)) f.SetValue(copy, CopyValue(f.GetValue(v), map, remap));
            return copy;
        }
        return v;
    }

    /// <summary>A plain record a clone gets a copy of (a wave, a pool's entry): [Serializable], not a data asset or a delegate.</summary>
    internal static bool IsRecord(Type t)
        => t.IsDefined(typeof(SerializableAttribute), false) && !typeof(DataAsset).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> s_recordFields = new();

    // The fields of a record class and its ancestors, found once per class; readonly ones are copied too.
    internal static FieldInfo[] RecordFields(Type t) => s_recordFields.GetOrAdd(t, static type =>
    {
        var fields = new List<FieldInfo>();
        for (var ty = type; ty != null && ty != typeof(object); ty = ty.BaseType)
            fields.AddRange(ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields.ToArray();
    });
}

internal static class RuntimeHelpersEx
{
    /// <summary>
    /// MemberwiseClone is protected, so it is reached by reflection once and bound to a delegate
    /// that takes the object as its argument.
    /// </summary>
    private static readonly Func<object, object> s_memberwise = typeof(object)
        .GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();
    public static object MemberwiseCopy(object o) => s_memberwise(o);
}
