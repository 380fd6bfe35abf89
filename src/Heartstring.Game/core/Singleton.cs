using Heartstring.Engine;

/// <summary>
/// A component of which one is expected in the scene, found by a search of the live scene on
/// first use (nothing registers itself). A destroyed instance is forgotten on the next read.
/// </summary>
public class Singleton<T> : Component where T : Component
{
    protected static T? _instance;

    public static T? Instance
    {
        get
        {
            if (EngineObject.Exists(_instance)) return _instance;
            var runner = Runner.Current;
            _instance = runner?.FindFirst<T>();
            if (_instance == null) runner?.Log.Error("Can't find " + typeof(T).FullName + "!");
            return _instance;
        }
    }
}

/// <summary>A component that registers itself as the single instance on creation; the first one wins.</summary>
public abstract class MonoSingletons<T> : Component where T : Component
{
    protected static T? _instance;

    public static T? Instance
    {
        get
        {
            if (!EngineObject.Exists(_instance)) Runner.Current?.Log.Info(typeof(T).FullName + " MonoSingletons is null");
            return EngineObject.Exists(_instance) ? _instance : null;
        }
    }

    protected override void OnCreate()
    {
        if (!EngineObject.Exists(_instance)) _instance = this as T;
    }
}
