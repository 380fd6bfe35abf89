namespace Heartstring.Engine;

/// <summary>
/// The objects one world knows by their type: the single instance of a component class that
/// registered itself, and the world's own state that would otherwise sit in statics (the
/// content library, the launch options, live sets). Keyed by the exact type argument, never by
/// base types. A registered engine object that has been destroyed reads as absent, and its
/// place is free for the next one. Lookups are an array index and allocate nothing.
/// </summary>
public sealed class InstanceRegistry
{
    // Room for every key type a process uses (a few dozen), so a world does not grow the array,
    // and allocate, in the middle of a level when a type is first used.
    private object?[] _items = new object?[Math.Max(64, 2 * Volatile.Read(ref _slots))];

    /// <summary>
    /// Makes <paramref name="instance"/> the <typeparamref name="T"/> of this world unless a live
    /// one is already there: the first one wins. Returns whether it was taken.
    /// </summary>
    public bool Register<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (Get<T>() != null) return false;
        Set(instance);
        return true;
    }

    /// <summary>The registered <typeparamref name="T"/>, or null when there is none or it has been destroyed.</summary>
    public T? Get<T>() where T : class
    {
        int slot = Slot<T>.Index;
        if (slot >= _items.Length) return null;
        var item = _items[slot];
        if (item is EngineObject o && !o.IsAlive) return null;
        return (T?)item;
    }

    /// <summary>Puts <paramref name="instance"/> in the place of <typeparamref name="T"/>, whatever was there.</summary>
    public void Set<T>(T? instance) where T : class
    {
        int slot = Slot<T>.Index;
        if (slot >= _items.Length && instance == null) return;
        if (slot >= _items.Length) Array.Resize(ref _items, Math.Max(slot + 1, _items.Length * 2));
        _items[slot] = instance;
    }

    /// <summary>The registered <typeparamref name="T"/>, made with <paramref name="make"/> and kept on first use.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        var found = Get<T>();
        if (found != null) return found;
        var made = make() ?? throw new InvalidOperationException($"The maker of {typeof(T).Name} returned null.");
        Set(made);
        return made;
    }

    // Every type used as a key gets its own index once per process; each world then has an array.
    private static int _slots;

    private static class Slot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref _slots) - 1;
    }
}
