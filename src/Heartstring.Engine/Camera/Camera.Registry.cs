namespace Heartstring.Engine;

// Which camera is the main one, and the render callbacks the renderer raises.
public sealed partial class Camera
{
    /// <summary>Tag that marks a camera as the main one, as <see cref="IsMain"/> does.</summary>
    public const string MainTag = "MainCamera";

    /// <summary>
    /// The main camera of the current runner: the first effective camera marked with
    /// <see cref="IsMain"/> or tagged <see cref="MainTag"/>; null when there is none.
    /// </summary>
    public static Camera? Main => MainOf(Runner.Current);

    public static Camera? MainOf(Runner? runner)
    {
        if (runner == null) return null;
        var cameras = LiveSet<Camera>.Of(runner);
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].IsMain || cameras[i].Object.Tag == MainTag) return cameras[i];
        return null;
    }

    /// <summary>Every effective camera of <paramref name="runner"/>, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllOf(Runner runner) => LiveSet<Camera>.Of(runner);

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

    protected internal override void OnEnabled() => LiveSet<Camera>.Add(this);

    protected internal override void OnDisabled() => LiveSet<Camera>.Remove(this);
}
