using Heartstring.Engine;

/// <summary>
/// Marks the top object of a level. A level played from a template is one hierarchy, but the
/// gameplay treats the objects directly under this one as the tops of their own hierarchies,
/// exactly as they are when the same level is loaded as a scene of its own.
/// </summary>
public sealed class LevelRoot : Component
{
    /// <summary>The top of <paramref name="o"/>'s hierarchy, not counting a level root above it.</summary>
    public static SceneObject RootOf(SceneObject o)
    {
        var t = o.Transform;
        while (t.Parent != null && t.Parent.Object.GetComponent<LevelRoot>() == null) t = t.Parent;
        return t.Object;
    }
}
