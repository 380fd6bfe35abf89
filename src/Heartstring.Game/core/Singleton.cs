using Heartstring.Engine;

/// <summary>
/// A component of which one is expected in the scene, found by a search of the live scene on
/// first use (nothing registers itself). The find is kept in the current world's registry; a
/// destroyed instance is forgotten on the next read.
/// </summary>
public class Singleton<T> : Component where T : Component
{
    private static readonly string Missing = "Can't find " + typeof(T).FullName + "!";

    public static T? Instance
    {
        get
        {
            var runner = Runner.Current;
            if (runner == null) return null;
            var kept = runner.Instances.Get<T>();
            if (kept != null) return kept;
            var found = runner.FindFirst<T>();
            runner.Instances.Set(found);
            if (found == null) runner.Log.Error(Missing);
            return found;
        }
    }
}

/// <summary>A component that registers itself as the single instance on creation; the first one wins.</summary>
public abstract class MonoSingletons<T> : Component where T : Component
{
    // Made once: a missing instance is asked for on every use, and the line says so each time.
    private static readonly string Missing = typeof(T).FullName + " MonoSingletons is null";

    public static T? Instance
    {
        get
        {
            var registered = Runner.Current?.Instances.Get<T>();
            if (registered == null) Runner.Current?.Log.Info(Missing);
            return registered;
        }
    }

    protected override void OnCreate()
    {
        if (this is T self) Runner.Instances.Register(self);
    }
}
