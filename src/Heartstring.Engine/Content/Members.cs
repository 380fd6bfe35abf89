/*
 * Lets content set fields and properties by name through reflection. DocumentBuilder.ApplyFields
 * calls TryFind, converts the value to Type, then calls Set. A found Member wraps either a field
 * or a property; a default one has neither, so use it just after TryFind returned true. When the
 * search finds nothing, Hint adds a suggestion to the problem.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Heartstring.Engine.Content;

/// <summary>A settable field or property of a component or record, found by its C# name.</summary>
internal readonly struct Member
{
    public readonly FieldInfo? Field;
    public readonly PropertyInfo? Property;

    public Member(FieldInfo f) { Field = f; Property = null; }
    public Member(PropertyInfo p) { Field = null; Property = p; }

    public Type Type => Field?.FieldType ?? Property!.PropertyType;
    public void Set(object target, object? value)
    {
        if (Field != null) Field.SetValue(target, value);
        else Property!.SetValue(target, value);
    }

    /// <summary>
    /// DeclaredOnly limits a lookup to one class, so TryFind climbs the bases itself. That reaches
    /// private members of base classes, which a lookup on the derived type would not return.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Finds <paramref name="name"/> on <paramref name="type"/> or its bases (public or private).
    /// Members of the engine's own base classes are not content, except a component's Enabled.
    /// </summary>
    public static bool TryFind(Type type, string name, out Member member, out string? problem)
    {
        member = default; problem = null;
        // Starts at the most derived class, and the nearest declaration decides: if it is refused,
        // a settable member of the same name further up is not tried.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            bool engineBase = t == typeof(Component) || t == typeof(EngineObject);
            if (engineBase && name != nameof(Component.Enabled)) continue;
            var f = t.GetField(name, Declared);
            // Skips generated fields, such as those behind auto-properties, so the property is
            // found instead.
            if (f != null && !f.IsDefined(typeof(CompilerGeneratedAttribute)))
            {
                if (f.IsInitOnly) { problem = $"'{name}' is readonly; it is set by the class itself"; return false; }
                if (f.IsLiteral) { problem = $"'{name}' is a constant"; return false; }
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) { problem = $"'{name}' is a callback; callbacks are wired in code"; return false; }
                member = new Member(f); return true;
            }
            var p = t.GetProperty(name, Declared);
            if (p != null && p.GetIndexParameters().Length == 0)
            {
                // A private or init setter is enough; a property without a setter is refused.
                if (p.SetMethod == null) { problem = $"'{name}' is read-only"; return false; }
                if (typeof(Delegate).IsAssignableFrom(p.PropertyType)) { problem = $"'{name}' is a callback; callbacks are wired in code"; return false; }
                member = new Member(p); return true;
            }
            // Gives an event its own message instead of "no field or property".
            if (t.GetEvent(name, Declared) != null) { problem = $"'{name}' is a callback; callbacks are wired in code"; return false; }
        }
        problem = $"{type.Name} has no field or property '{name}'" + Hint(type, name);
        return false;
    }

    /// <summary>
    /// Stops below Component, so engine members are not suggested.
    /// </summary>
    private static string Hint(Type type, string name)
    {
        var names = new List<string>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Declared))
                if (!f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(CompilerGeneratedAttribute)) && !typeof(Delegate).IsAssignableFrom(f.FieldType)) names.Add(f.Name);
            foreach (var p in t.GetProperties(Declared))
                if (p.SetMethod != null && p.GetIndexParameters().Length == 0) names.Add(p.Name);
        }
        if (names.Count == 0) return " (it has no settable fields)";
        // Ignores case and leading underscores, so "speed" finds "_Speed". Without a match, up to
        // 20 names are listed.
        var close = names.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)
                                              || string.Equals(n.TrimStart('_'), name.TrimStart('_'), StringComparison.OrdinalIgnoreCase));
        if (close != null) return $"; did you mean '{close}'?";
        return $"; it has: {string.Join(", ", names.Take(20))}";
    }
}
