namespace Heartstring.Engine;

/// <summary>
/// A component of which a world keeps one: it registers itself (<see cref="Register"/>, where
/// its class says: the first one wins, later ones are left alone) and is found by its type in
/// the runner's registry. A destroyed one reads as absent. Inside a component, find it through
/// the component's own runner with <see cref="In"/>; <see cref="Instance"/> is for code with no
/// component at hand.
/// </summary>
public abstract class SelfRegistered<T> : Component where T : SelfRegistered<T>
{
    /// <summary>The registered one of the world this flow runs, or null.</summary>
    public static T? Instance => Runner.Current is { } runner ? In(runner) : null;

    /// <summary>The registered one of <paramref name="runner"/>'s world, or null.</summary>
    public static T? In(Runner runner) => runner.Instances.Get<T>();

    /// <summary>Makes this the world's one unless a live one is there already; returns whether it was taken.</summary>
    protected bool Register() => Runner.Instances.Register((T)this);
}
