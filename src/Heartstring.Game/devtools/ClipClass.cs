using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Widens what the renderer keeps while it draws through each camera to a 2000-unit box
/// around the camera, so nothing near the view is culled; the camera's own culling comes back
/// once it has been drawn. Each enabled component adds one subscription of the shared handlers.
/// </summary>
public class ClipClass : Component
{
    private static readonly Action<Camera> Begin = OnBeginCameraRendering;
    private static readonly Action<Camera> End = OnEndCameraRendering;

    // Kept: a disabled component may already have left its world's scene.
    [NotCopied] private RenderWorld? _joined;

    protected override void OnEnabled()
    {
        _joined = Runner.Render;
        _joined.CameraRenderingBegins += Begin;
        _joined.CameraRenderingEnds += End;
    }

    protected override void OnDisabled()
    {
        if (_joined == null) return;
        _joined.CameraRenderingBegins -= Begin;
        _joined.CameraRenderingEnds -= End;
        _joined = null;
    }

    /// <summary>Orthographic box ±1000 wide and high, 0.001 to 1000 deep, seen from the camera.</summary>
    public static readonly Matrix4x4 WideBox = Matrix4x4.CreateOrthographicOffCenter(-1000f, 1000f, -1000f, 1000f, 0.001f, 1000f);

    private static void OnBeginCameraRendering(Camera camera) => camera.CullingMatrix = camera.ViewMatrix * WideBox;

    private static void OnEndCameraRendering(Camera camera) => camera.ResetCullingMatrix();
}
