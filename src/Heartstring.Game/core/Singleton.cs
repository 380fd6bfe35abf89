using Heartstring.Engine;

/// <summary>
/// A component of which one is expected in the scene, found by a search of the live scene on
/// first use (nothing registers itself). The find is kept in the world's registry; a destroyed
/// instance is forgotten on the next read, and while none is found every read searches again
/// and logs the miss. Inside a component, find it with <see cref="In"/> on the component's own
/// runner; <see cref="Instance"/> is for code with no component at hand.
/// </summary>
public class Singleton<T> : Component where T : Component
{
    private static readonly string Missing = "Can't find " + typeof(T).FullName + "!";

    public static T? Instance => Runner.Current is { } runner ? In(runner) : null;

    public static T? In(Runner runner)
    {
        var kept = runner.Instances.Get<T>();
        if (kept != null) return kept;
        var found = runner.FindFirst<T>();
        runner.Instances.Set(found);
        if (found == null) runner.Log.Error(Missing);
        return found;
    }
}

/// <summary>A component that registers itself as the single instance on creation; the first one wins. A read while none is registered logs it.</summary>
public abstract class MonoSingletons<T> : Component where T : Component
{
    // Made once: a missing instance is asked for on every use, and the line says so each time.
    private static readonly string Missing = typeof(T).FullName + " MonoSingletons is null";

    public static T? Instance => Runner.Current is { } runner ? In(runner) : null;

    public static T? In(Runner runner)
    {
        var registered = runner.Instances.Get<T>();
        if (registered == null) runner.Log.Info(Missing);
        return registered;
    }

    protected override void OnCreate()
    {
        if (this is T self) Runner.Instances.Register(self);
    }
}
