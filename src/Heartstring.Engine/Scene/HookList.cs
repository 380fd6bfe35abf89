namespace Heartstring.Engine;

/// <summary>
/// Components that override one hook, in the order they became effective. Removal leaves a
/// hole that is squeezed out after the walk, so a hook may disable or destroy others safely.
/// </summary>
internal sealed class HookList
{
    private readonly List<Component?> _items = new(256);
    private int _holes;

    public int Count => _items.Count;
    public Component? this[int i] => _items[i];

    public void Add(Component c) => _items.Add(c);

    public void Remove(Component c)
    {
        int i = _items.IndexOf(c);
        if (i < 0) return;
        _items[i] = null;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int i = 0; i < _items.Count; i++)
            if (_items[i] != null) _items[w++] = _items[i];
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}

/// <summary>Which hooks a component type overrides, found once per type.</summary>
internal sealed class HookMask
{
    private static readonly Dictionary<Type, HookMask> Cache = new();

    public bool Frame, AfterAnimation, PhysicsStep, TriggerEntry, Collision;

    public static HookMask For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var m)) return m;
            m = new HookMask
            {
                Frame = Overrides(t, nameof(Component.OnFrame)),
                AfterAnimation = Overrides(t, nameof(Component.OnAfterAnimation)),
                PhysicsStep = Overrides(t, nameof(Component.OnPhysicsStep)),
                TriggerEntry = Overrides(t, nameof(Component.OnTriggerEntry)),
                Collision = Overrides(t, nameof(Component.OnCollision)),
            };
            Cache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
