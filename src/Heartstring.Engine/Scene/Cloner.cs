using System.Collections;
using System.Reflection;

namespace Heartstring.Engine;

/// <summary>
/// Deep copy of a hierarchy: objects, transforms and components with their field values.
/// References to objects or components inside the copied hierarchy are remapped to the copy;
/// references outside it are kept. Arrays and lists are copied element by element, and so are
/// plain records (classes with only public fields and a public parameterless constructor, as
/// content writes them), so a copy never shares its settings with the template. Other
/// reference values (clips, curves, graphs, meshes: assets with private state) are shared. Delegate fields (callbacks)
/// start empty; readonly and <see cref="NotCopiedAttribute"/> fields keep what the copy's
/// constructor gave them.
/// </summary>
public static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    public static SceneObject Clone(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CloneObject(original, null, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        return root;
    }

    private static SceneObject CloneObject(SceneObject o, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var c = new SceneObject(o.Name) { Tag = o.Tag, Layer = o.Layer };
        if (!o.ActiveSelf) c.SetActive(false);
        c.Transform.LocalPosition = o.Transform.LocalPosition;
        c.Transform.LocalRotation = o.Transform.LocalRotation;
        c.Transform.LocalScale = o.Transform.LocalScale;
        if (parent != null) c.Transform.SetParent(parent.Transform, keepWorld: false);
        map[o] = c;
        map[o.Transform] = c.Transform;
        foreach (var comp in o.Components)
        {
            if (!comp.IsAlive) continue;
            var copy = (Component)Activator.CreateInstance(comp.GetType(), nonPublic: true)!;
            copy.Enabled = comp.Enabled;
            c.AddComponent(copy);
            map[comp] = copy;
            pairs.Add((comp, copy));
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
            CloneObject(o.Transform.GetChild(i).Object, c, map, pairs);
        return c;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
        if (to is ICloneHook hook) hook.AfterClone(from);
    }

    private static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string or ValueType: return v;
            case EngineObject or Transform: return map.TryGetValue(v, out var m) ? m : v;
            case Delegate: return null;
            case Array a:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            default:
                return IsPlainRecord(v.GetType()) ? CopyRecord(v, map) : v;
        }
    }

    private static object CopyRecord(object v, Dictionary<object, object> map)
    {
        if (map.TryGetValue(v, out var done)) return done;
        var copy = Activator.CreateInstance(v.GetType())!;
        map[v] = copy;
        foreach (var f in RecordFields(v.GetType())!) f.SetValue(copy, CopyValue(f.GetValue(v), map));
        return copy;
    }

    private static readonly Dictionary<Type, FieldInfo[]?> Records = new();

    private static bool IsPlainRecord(Type t) => RecordFields(t) != null;

    /// <summary>The fields of a plain record, or null when the type is not one.</summary>
    private static FieldInfo[]? RecordFields(Type t)
    {
        lock (Records)
        {
            if (Records.TryGetValue(t, out var known)) return known;
            FieldInfo[]? fields = null;
            if (t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null && !typeof(Delegate).IsAssignableFrom(t))
            {
                var all = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                bool plain = all.Length > 0;
                foreach (var f in all) plain &= f.IsPublic && !f.IsInitOnly;
                if (plain) fields = all;
            }
            Records[t] = fields;
            return fields;
        }
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly) continue; // set by the copy's own constructor
                    if (f.IsDefined(typeof(NotCopiedAttribute))) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            fs = list.ToArray();
            Fields[t] = fs;
            return fs;
        }
    }
}

/// <summary>A component that must fix up runtime state after being copied from a template.</summary>
public interface ICloneHook
{
    void AfterClone(Component source);
}
