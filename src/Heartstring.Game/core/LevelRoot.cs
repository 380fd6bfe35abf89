using Heartstring.Engine;

/// <summary>
/// Marks the top object of a level. A level played from a template is one hierarchy, but the
/// gameplay treats the objects directly under this one as the tops of their own hierarchies,
/// exactly as they are when the same level is loaded as a scene of its own.
/// </summary>
public sealed class LevelRoot : Component
{
    /// <summary>Room made with the level for the arrows its shots detach to its top.</summary>
    public const int DetachedRoom = 128;

    /// <summary>The world the level is in ("meadow", "canyon", ...), as its plan names it; empty for a level written out without one.</summary>
    public string World = "";

    protected override void OnCreate() => Transform.ReserveChildren(DetachedRoom);

    /// <summary>The top of <paramref name="o"/>'s hierarchy, not counting a level root above it.</summary>
    public static SceneObject RootOf(SceneObject o)
    {
        var t = o.Transform;
        while (t.Parent != null && t.Parent.Object.GetComponent<LevelRoot>() == null) t = t.Parent;
        return t.Object;
    }

    /// <summary>
    /// Takes <paramref name="t"/> off its parent, keeping its world pose, and puts it at the top of
    /// its level: it no longer moves with what it hung on, but still goes when the level goes. Out
    /// of any level (a level played as a scene, a test scene) it becomes a root of its own scene,
    /// which unloads with the level.
    /// </summary>
    public static void Detach(Transform t)
    {
        var top = t.Parent;
        while (top != null && top.Object.GetComponent<LevelRoot>() == null) top = top.Parent;
        t.SetParent(top, keepWorld: true);
    }
}
