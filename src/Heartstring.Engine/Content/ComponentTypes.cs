using System.Reflection;

namespace Heartstring.Engine.Content;

/// <summary>
/// Component types by name, found by reflection in the loaded assemblies that build on the
/// engine (the game's own assembly is found without the engine naming it). A document names a
/// component by its class name, or by its full name when two classes share one.
/// </summary>
internal static class ComponentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>> _byName = new();
    private static int _assemblyCount = -1;

    public static bool TryFind(string name, out Type? type, out string? problem)
    {
        lock (Gate)
        {
            Refresh(force: false);
            if (!Lookup(name, out type, out problem) && type == null && problem == null)
            {
                Refresh(force: true); // an assembly may have been loaded since the last scan
                Lookup(name, out type, out problem);
            }
            return type != null;
        }
    }

    private static bool Lookup(string name, out Type? type, out string? problem)
    {
        type = null; problem = null;
        if (!_byName.TryGetValue(name, out var list)) return false;
        if (list.Count == 1) { type = list[0]; return true; }
        problem = $"component name '{name}' is ambiguous; write one of: {string.Join(", ", list.Select(t => t.FullName))}";
        return false;
    }

    /// <summary>Names of known component types, for "did you mean" hints.</summary>
    public static IEnumerable<string> Names()
    {
        lock (Gate) { Refresh(false); return _byName.Keys.Where(k => !k.Contains('.')).ToList(); }
    }

    private static void Refresh(bool force)
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        if (!force && loaded.Length == _assemblyCount) return;
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        var assemblies = new HashSet<Assembly>(loaded.Where(a => a == engine || References(a, engineName)));
        // Pull in assemblies the loaded ones reference that also build on the engine
        // (the game assembly may not have been touched yet when content is first read).
        var queue = new Queue<Assembly>(assemblies);
        while (queue.Count > 0)
        {
            foreach (var an in queue.Dequeue().GetReferencedAssemblies())
            {
                if (IsFramework(an.Name)) continue;
                Assembly a;
                try { a = Assembly.Load(an); } catch (IOException) { continue; } catch (BadImageFormatException) { continue; }
                if ((a == engine || References(a, engineName)) && assemblies.Add(a)) queue.Enqueue(a);
            }
        }
        var byName = new Dictionary<string, List<Type>>();
        foreach (var a in assemblies)
        {
            Type?[] types;
            try { types = a.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                Add(byName, t.Name, t);
                if (t.FullName != null && t.FullName != t.Name) Add(byName, t.FullName, t);
            }
        }
        _byName = byName;
        _assemblyCount = AppDomain.CurrentDomain.GetAssemblies().Length;
    }

    private static void Add(Dictionary<string, List<Type>> d, string key, Type t)
    {
        if (!d.TryGetValue(key, out var l)) d[key] = l = new List<Type>(1);
        if (!l.Contains(t)) l.Add(t);
    }

    private static bool References(Assembly a, string? engineName)
    {
        if (a.IsDynamic) return false;
        foreach (var r in a.GetReferencedAssemblies()) if (r.Name == engineName) return true;
        return false;
    }

    private static bool IsFramework(string? name) =>
        name == null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "netstandard" or "mscorlib";
}
