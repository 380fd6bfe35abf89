namespace Heartstring.Engine;

// Which camera is the main one, and the render callbacks the renderer raises.
public sealed partial class Camera
{
    /// <summary>Tag that marks a camera as the main one, as <see cref="IsMain"/> does.</summary>
    public const string MainTag = "MainCamera";

    // Effective cameras of every runner, in the order they became effective.
    private static readonly List<Camera> s_effective = new();

    /// <summary>
    /// The main camera of the current runner: the first effective camera marked with
    /// <see cref="IsMain"/> or tagged <see cref="MainTag"/>; null when there is none.
    /// </summary>
    public static Camera? Main => MainOf(Runner.Current);

    public static Camera? MainOf(Runner? runner)
    {
        if (runner == null) return null;
        for (int i = 0; i < s_effective.Count; i++)
        {
            var c = s_effective[i];
            if (!c.IsAlive) { s_effective.RemoveAt(i--); continue; }
            if (c.IsEffective && c.Object.Runner == runner && (c.IsMain || c.Object.Tag == MainTag)) return c;
        }
        return null;
    }

    /// <summary>Every effective camera of <paramref name="runner"/>, in the order they were enabled.</summary>
    public static void FindAll(Runner runner, List<Camera> into)
    {
        for (int i = 0; i < s_effective.Count; i++)
        {
            var c = s_effective[i];
            if (c.IsAlive && c.IsEffective && c.Object.Runner == runner) into.Add(c);
        }
    }

    /// <summary>Raised by the renderer for every camera just before it draws through it.</summary>
    public static event Action<Camera>? RenderingBegins;

    /// <summary>Raised by the renderer for every camera just after it has drawn through it.</summary>
    public static event Action<Camera>? RenderingEnds;

    /// <summary>This camera's own callback before it is drawn through (after <see cref="RenderingBegins"/>).</summary>
    public event Action<Camera>? BeforeRender;

    /// <summary>This camera's own callback after it has been drawn through (before <see cref="RenderingEnds"/>).</summary>
    public event Action<Camera>? AfterRender;

    /// <summary>The renderer calls this before drawing through the camera.</summary>
    public void NotifyRenderBegins()
    {
        RenderingBegins?.Invoke(this);
        BeforeRender?.Invoke(this);
    }

    /// <summary>The renderer calls this after drawing through the camera.</summary>
    public void NotifyRenderEnds()
    {
        AfterRender?.Invoke(this);
        RenderingEnds?.Invoke(this);
    }

    protected internal override void OnEnabled()
    {
        if (!s_effective.Contains(this)) s_effective.Add(this);
    }

    protected internal override void OnDisabled() => s_effective.Remove(this);

    protected internal override void OnDestruction() => s_effective.Remove(this);
}
