namespace Heartstring.Engine;

/// <summary>
/// The effective components of one kind in one world, in the order they became effective, so
/// the renderer and lookups walk a short list instead of the scene. Components add themselves
/// when enabled and leave when disabled (destruction disables first). Each remembers the world
/// it was listed in, since a component can be disabled by moving under a detached parent.
/// </summary>
internal sealed class LiveSet<T> where T : Component
{
    private readonly List<T> _items = new();

    public static List<T> Of(Runner runner) => runner.Instances.GetOrAdd(static () => new LiveSet<T>())._items;

    public static void Add(T c)
    {
        var runner = c.Runner;
        var list = Of(runner);
        if (list.Contains(c)) return;
        list.Add(c);
        c.ListedIn = runner;
    }

    public static void Remove(T c)
    {
        if (c.ListedIn is not { } runner) return;
        Of(runner).Remove(c);
        c.ListedIn = null;
    }
}
