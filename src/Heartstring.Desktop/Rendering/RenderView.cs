using System.Numerics;
using Raylib_cs;

namespace Heartstring.Desktop.Rendering;

/// <summary>Where the world is seen from this frame, with the frame's viewport size.</summary>
internal struct RenderView
{
    public Vector3 Position;
    public Vector3 Forward;
    public Vector3 Up;
    /// <summary>Vertical field of view in degrees (perspective) or the view's full height in units (orthographic).</summary>
    public float FovY;
    public bool Orthographic;
    /// <summary>The camera's lens shift: the view's window moved up by this many half-heights.</summary>
    public float LensShift;
    public float Near;
    public float Far;
    public int Width;
    public int Height;

    public readonly float Aspect => Height > 0 ? (float)Width / Height : 1f;
    public readonly Vector3 Right => Vector3.Normalize(Vector3.Cross(Forward, Up));
    public readonly Vector3 TrueUp => Vector3.Cross(Right, Forward);

    public readonly Camera3D ToCamera() => new(
        Position, Position + Forward, Up, FovY,
        Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);

    /// <summary>Screen pixel (top-left origin) of a world point; false when it is behind the eye.</summary>
    /// <summary>
    /// After <c>BeginMode3D</c>: replaces its centred projection with the shifted one, when the
    /// lens is shifted. Clip y moves down by the shift (in step with depth for a perspective view).
    /// </summary>
    public readonly void ApplyLensShift()
    {
        if (LensShift == 0f) return;
        Rlgl.DrawRenderBatchActive();
        float n = Near, f = Far, top, right;
        var m = new Matrix4x4();
        if (Orthographic)
        {
            top = FovY / 2f; right = top * Aspect;
            m.M11 = 1f / right; m.M22 = 1f / top; m.M33 = -2f / (f - n);
            m.M24 = -LensShift; m.M34 = -(f + n) / (f - n); m.M44 = 1f;
        }
        else
        {
            top = n * MathF.Tan(FovY * MathF.PI / 360f); right = top * Aspect;
            m.M11 = n / right; m.M22 = n / top; m.M23 = LensShift;
            m.M33 = -(f + n) / (f - n); m.M34 = -2f * f * n / (f - n); m.M43 = -1f;
        }
        // Raylib's matrices are written for column vectors: the transpose of System.Numerics' order.
        Rlgl.SetMatrixProjection(m);
    }

    public readonly bool Project(Vector3 world, out Vector2 pixel)
    {
        Vector3 f = Vector3.Normalize(Forward), r = Right, u = TrueUp;
        var d = world - Position;
        float z = Vector3.Dot(d, f);
        float x = Vector3.Dot(d, r), y = Vector3.Dot(d, u);
        float nx, ny;
        if (Orthographic)
        {
            float halfH = FovY / 2f;
            nx = x / (halfH * Aspect); ny = y / halfH;
        }
        else
        {
            if (z <= 1e-4f) { pixel = default; return false; }
            float t = MathF.Tan(FovY * MathF.PI / 360f);
            nx = x / (z * t * Aspect); ny = y / (z * t);
        }
        ny -= LensShift;
        pixel = new Vector2((nx + 1f) / 2f * Width, (1f - ny) / 2f * Height);
        return true;
    }

    /// <summary>
    /// The default look of a scene with no camera: from 30 units in front of the origin,
    /// slightly raised, at rider's eye level.
    /// </summary>
    public static RenderView Fallback(int width, int height) => new()
    {
        Position = new Vector3(0, 8, 32),
        Forward = Vector3.Normalize(new Vector3(0, 2, 0) - new Vector3(0, 8, 32)),
        Up = Vector3.UnitY,
        FovY = 50f,
        Orthographic = false,
        Near = 0.1f,
        Far = 1000f,
        Width = width,
        Height = height,
    };
}
