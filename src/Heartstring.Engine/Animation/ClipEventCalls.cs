using System.Reflection;

namespace Heartstring.Engine;

/// <summary>
/// Turns a clip event's method name into a call on the components of an animator's object:
/// every live component with a public, parameterless, void method of that name is called, in
/// component order. Method lookups per type are cached for the process.
/// </summary>
internal static class ClipEventCalls
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    internal static Action? Resolve(SceneObject owner, string method)
    {
        Action? call = null;
        var comps = owner.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive) continue;
            var m = Find(c.GetType(), method);
            if (m != null) call += (Action)Delegate.CreateDelegate(typeof(Action), c, m);
        }
        return call;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var m)) return m;
            m = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (m != null && (m.ReturnType != typeof(void) || m.ContainsGenericParameters)) m = null;
            Methods[(type, name)] = m;
            return m;
        }
    }
}
