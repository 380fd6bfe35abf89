namespace Heartstring.Engine;

// Which camera is the main one, and the render callbacks the renderer raises.
public sealed partial class Camera
{
    /// <summary>Tag that marks a camera as the main one, as <see cref="IsMain"/> does.</summary>
    public const string MainTag = "MainCamera";

    /// <summary>
    /// The main camera of <paramref name="runner"/>: the first effective camera marked with
    /// <see cref="IsMain"/> or tagged <see cref="MainTag"/>; null when there is none.
    /// </summary>
    public static Camera? MainOf(Runner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var cameras = LiveSet<Camera>.Of(runner);
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].IsMain || cameras[i].Object.Tag == MainTag) return cameras[i];
        return null;
    }

    /// <summary>Every effective camera of <paramref name="runner"/>, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllOf(Runner runner) => LiveSet<Camera>.Of(runner);

    /// <summary>This camera's own callback before it is drawn through (after <see cref="RenderWorld.CameraRenderingBegins"/>).</summary>
    public event Action<Camera>? BeforeRender;

    /// <summary>This camera's own callback after it has been drawn through (before <see cref="RenderWorld.CameraRenderingEnds"/>).</summary>
    public event Action<Camera>? AfterRender;

    /// <summary>The renderer calls this before drawing through the camera.</summary>
    public void NotifyRenderBegins()
    {
        Runner.Render.RaiseCameraBegins(this);
        BeforeRender?.Invoke(this);
    }

    /// <summary>The renderer calls this after drawing through the camera.</summary>
    public void NotifyRenderEnds()
    {
        AfterRender?.Invoke(this);
        Runner.Render.RaiseCameraEnds(this);
    }

    protected internal override void OnEnabled() => LiveSet<Camera>.Add(this);

    protected internal override void OnDisabled() => LiveSet<Camera>.Remove(this);
}
