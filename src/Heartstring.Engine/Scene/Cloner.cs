using System.Linq.Expressions;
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
/// Each type's copy is compiled once, on its first copy: fields are assigned directly (values
/// are never boxed) and components are made by a compiled constructor call, so copying a
/// template costs little beyond the objects it makes.
/// </summary>
public static class Cloner
{
    private delegate void FieldCopy(object from, object to, Dictionary<object, object> map);

    private static readonly Dictionary<Type, (Func<Component> Make, FieldCopy Copy)> Components = new();
    private static readonly Dictionary<Type, Func<object, Dictionary<object, object>, object>?> References = new();

    // The copy's bookkeeping, kept per thread for the next copy (a copy made inside a copy's hook makes its own).
    [ThreadStatic] private static Scratch? _spare;

    private sealed class Scratch
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component From, Component To)> Pairs = new();
    }

    public static SceneObject Clone(SceneObject original)
    {
        var scratch = _spare ?? new Scratch();
        _spare = null;
        try
        {
            var map = scratch.Map;
            var root = CloneObject(original, null, map, scratch.Pairs);
            foreach (var (from, to) in scratch.Pairs)
            {
                ComponentCopier(from.GetType()).Copy(from, to, map);
                if (to is ICloneHook hook) hook.AfterClone(from);
            }
            return root;
        }
        finally
        {
            scratch.Map.Clear();
            scratch.Pairs.Clear();
            _spare = scratch;
        }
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
            var copy = ComponentCopier(comp.GetType()).Make();
            copy.Enabled = comp.Enabled;
            c.AddComponent(copy);
            map[comp] = copy;
            pairs.Add((comp, copy));
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
            CloneObject(o.Transform.GetChild(i).Object, c, map, pairs);
        return c;
    }

    /// <summary>The copy of a value held in a reference-typed field (or an element of a list or array of them).</summary>
    private static object? CopyReference(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string or ValueType: return v;
            case EngineObject or Transform: return map.TryGetValue(v, out var m) ? m : v;
            case Delegate: return null;
        }
        var copy = ReferenceCopier(v.GetType());
        return copy == null ? v : copy(v, map);
    }

    private static T[]? CopyArray<T>(T[]? a, Dictionary<object, object> map)
    {
        if (a == null) return null;
        if (IsPlainValue(typeof(T))) return (T[])a.Clone();
        var copy = new T[a.Length];
        for (int i = 0; i < a.Length; i++) copy[i] = (T)CopyReference(a[i], map)!;
        return copy;
    }

    private static List<T>? CopyList<T>(List<T>? list, Dictionary<object, object> map)
    {
        if (list == null) return null;
        if (IsPlainValue(typeof(T))) return new List<T>(list);
        var copy = new List<T>(list.Count);
        for (int i = 0; i < list.Count; i++) copy.Add((T)CopyReference(list[i], map)!);
        return copy;
    }

    private static bool IsPlainValue(Type t) => t.IsValueType || t == typeof(string);

    private static (Func<Component> Make, FieldCopy Copy) ComponentCopier(Type t)
    {
        lock (Components)
        {
            if (Components.TryGetValue(t, out var known)) return known;
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                       ?? throw new InvalidOperationException($"{t.Name} has no parameterless constructor, so it cannot be copied from a template.");
            var make = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
            var made = (make, CompileFieldCopy(t, ComponentFields(t)));
            Components[t] = made;
            return made;
        }
    }

    /// <summary>How a reference value of this runtime type is copied; null when it is shared.</summary>
    private static Func<object, Dictionary<object, object>, object>? ReferenceCopier(Type t)
    {
        lock (References)
        {
            if (References.TryGetValue(t, out var known)) return known;
            Func<object, Dictionary<object, object>, object>? copy = null;
            if (t.IsSZArray)
                copy = ViaGeneric(nameof(CopyArray), t.GetElementType()!, t);
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
                copy = ViaGeneric(nameof(CopyList), t.GetGenericArguments()[0], t);
            else if (RecordFields(t) is { } fields)
            {
                var make = Expression.Lambda<Func<object>>(Expression.New(t)).Compile();
                var copyFields = CompileFieldCopy(t, fields);
                copy = (v, map) =>
                {
                    if (map.TryGetValue(v, out var done)) return done;
                    var c = make();
                    map[v] = c;
                    copyFields(v, c, map);
                    return c;
                };
            }
            References[t] = copy;
            return copy;
        }
    }

    // A compiled call of CopyArray<T> or CopyList<T> for one element type.
    private static Func<object, Dictionary<object, object>, object> ViaGeneric(string name, Type element, Type collection)
    {
        var method = typeof(Cloner).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(element);
        var v = Expression.Parameter(typeof(object), "v");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var call = Expression.Call(method, Expression.Convert(v, collection), map);
        return Expression.Lambda<Func<object, Dictionary<object, object>, object>>(Expression.Convert(call, typeof(object)), v, map).Compile();
    }

    // to.f = copy of from.f for every field: values assigned as they are, collections and other references through their copiers.
    private static FieldCopy CompileFieldCopy(Type t, IReadOnlyList<FieldInfo> fields)
    {
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var source = Expression.Variable(t, "source");
        var target = Expression.Variable(t, "target");
        var body = new List<Expression>
        {
            Expression.Assign(source, Expression.Convert(from, t)),
            Expression.Assign(target, Expression.Convert(to, t)),
        };
        foreach (var f in fields)
        {
            var ft = f.FieldType;
            Expression value = Expression.Field(source, f);
            if (IsPlainValue(ft)) { }
            else if (ft.IsSZArray)
                value = Expression.Call(typeof(Cloner).GetMethod(nameof(CopyArray), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(ft.GetElementType()!), value, map);
            else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                value = Expression.Call(typeof(Cloner).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(ft.GetGenericArguments()[0]), value, map);
            else
                value = Expression.Convert(Expression.Call(typeof(Cloner).GetMethod(nameof(CopyReference), BindingFlags.NonPublic | BindingFlags.Static)!, value, map), ft);
            body.Add(Expression.Assign(Expression.Field(target, f), value));
        }
        body.Add(Expression.Empty());
        return Expression.Lambda<FieldCopy>(Expression.Block(new[] { source, target }, body), from, to, map).Compile();
    }

    /// <summary>The fields of a plain record, or null when the type is not one.</summary>
    private static FieldInfo[]? RecordFields(Type t)
    {
        if (!t.IsClass || t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null || typeof(Delegate).IsAssignableFrom(t)) return null;
        var all = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        bool plain = all.Length > 0;
        foreach (var f in all) plain &= f.IsPublic && !f.IsInitOnly;
        return plain ? all : null;
    }

    private static List<FieldInfo> ComponentFields(Type t)
    {
        var list = new List<FieldInfo>();
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly) continue; // set by the copy's own constructor
                if (f.IsDefined(typeof(NotCopiedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        return list;
    }
}

/// <summary>A component that must fix up runtime state after being copied from a template.</summary>
public interface ICloneHook
{
    void AfterClone(Component source);
}
