using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// A viewpoint on the scene: perspective with a vertical field of view, or orthographic with a
/// half-height. It looks along its object's forward (-Z) with the object's up as up; the
/// renderer reads the object's world position and rotation and this component's settings.
/// Screen points are pixels with y up and the origin at the bottom-left corner, the same space
/// as the interface overlay; the z of a screen point is the depth in world units along the
/// camera's forward.
/// </summary>
public sealed partial class Camera : Component
{
    private float _fieldOfView = 60f;
    private float _orthographicSize = 5f;
    private float _nearClip = 0.3f;
    private float _farClip = 1000f;
    private float _lensShift;
    private bool _hasCullingOverride;
    private Matrix4x4 _cullingOverride;

    /// <summary>The screen this camera draws to, in pixels: its runner's (the interface's) screen size.</summary>
    public Vector2 ScreenSize => RunnerIfLive?.Interface.ScreenSize ?? InterfaceSystem.DefaultScreenSize;

    /// <summary>Width over height of the screen.</summary>
    public float Aspect { get { var size = ScreenSize; return size.X / size.Y; } }

    /// <summary>The camera the game looks through (see <see cref="Main"/>).</summary>
    public bool IsMain { get; set; }

    public bool Orthographic { get; set; }

    /// <summary>
    /// Moves the view's window up (positive) or down past its axis, in half-heights of the view,
    /// without turning the camera: a shifted lens. 0, the default, is a centred view. The
    /// projection, the screen/world conversions and the rays all use it.
    /// </summary>
    public float LensShift
    {
        get => _lensShift;
        set
        {
            if (!float.IsFinite(value) || MathF.Abs(value) > 4f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The lens shift is in half-heights of the view, at most 4 either way.");
            _lensShift = value;
        }
    }

    /// <summary>Vertical field of view in degrees, for a perspective camera.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value > 0f && value < 180f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The field of view is in degrees, above 0 and below 180.");
            _fieldOfView = value;
        }
    }

    /// <summary>Half the height of the view in world units, for an orthographic camera.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The orthographic size is a positive half-height in world units.");
            _orthographicSize = value;
        }
    }

    public float NearClip
    {
        get => _nearClip;
        set
        {
            if (!(value > 0f) || value >= _farClip)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"The near clip plane must be above 0 and below the far plane ({_farClip}).");
            _nearClip = value;
        }
    }

    public float FarClip
    {
        get => _farClip;
        set
        {
            if (!(value > _nearClip) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"The far clip plane must be beyond the near plane ({_nearClip}) and finite.");
            _farClip = value;
        }
    }

    /// <summary>World to camera space: the inverse of the object's position and rotation (scale ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space (System.Numerics conventions: depth 0 at near, 1 at far).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var p = Orthographic
                ? Matrix4x4.CreateOrthographic(2f * _orthographicSize * Aspect, 2f * _orthographicSize, _nearClip, _farClip)
                : Matrix4x4.CreatePerspectiveFieldOfView(_fieldOfView * (MathF.PI / 180f), Aspect, _nearClip, _farClip);
            if (_lensShift == 0f) return p;
            // Clip y moves down by the shift: for a perspective view in step with depth (w = -z).
            if (Orthographic) p.M42 -= _lensShift;
            else p.M32 += _lensShift;
            return p;
        }
    }

    /// <summary>
    /// World to clip space for deciding what is drawn, row-vector order (view then projection).
    /// Setting it overrides the camera's own until <see cref="ResetCullingMatrix"/>.
    /// </summary>
    public Matrix4x4 CullingMatrix
    {
        get => _hasCullingOverride ? _cullingOverride : ViewMatrix * ProjectionMatrix;
        set { _cullingOverride = value; _hasCullingOverride = true; }
    }

    public bool HasCullingOverride => _hasCullingOverride;

    /// <summary>Goes back to the culling matrix derived from the camera's own view and projection.</summary>
    public void ResetCullingMatrix() => _hasCullingOverride = false;

    /// <summary>
    /// The world point at screen pixel (x, y) and <c>z</c> world units in front of the camera.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (nx, ny) = ToNormalised(screen.X, screen.Y);
        ny += _lensShift;
        Vector3 local = Orthographic
            ? new Vector3(nx * _orthographicSize * Aspect, ny * _orthographicSize, -screen.Z)
            : new Vector3(nx * HalfHeightAt(screen.Z) * Aspect, ny * HalfHeightAt(screen.Z), -screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>
    /// Screen pixel (x, y) of a world point, with its depth along the camera's forward in z.
    /// A point behind a perspective camera gets a negative z; its x and y are then mirrored
    /// and should not be used.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float depth = -local.Z;
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (_orthographicSize * Aspect);
            ny = local.Y / _orthographicSize;
        }
        else
        {
            float h = HalfHeightAt(depth);
            if (MathF.Abs(h) < 1e-12f) h = 1e-12f;
            nx = local.X / (h * Aspect);
            ny = local.Y / h;
        }
        ny -= _lensShift;
        var size = ScreenSize;
        return new Vector3((nx + 1f) * 0.5f * size.X, (ny + 1f) * 0.5f * size.Y, depth);
    }

    /// <summary>
    /// The ray from the near plane through screen pixel (x, y): from the camera's position
    /// outwards for a perspective camera, along forward for an orthographic one.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var near = ScreenToWorldPoint(new Vector3(pixel, _nearClip));
        if (Orthographic) return new Ray(near, Transform.Forward);
        return new Ray(near, near - Transform.Position);
    }

    /// <summary>The ray through (x, y) of a screen point; its z is ignored.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>Vertical field of view that shows <paramref name="horizontalDegrees"/> across at width/height <paramref name="aspect"/>.</summary>
    public static float VerticalFieldOfView(float horizontalDegrees, float aspect) =>
        2f * MathF.Atan(MathF.Tan(horizontalDegrees * (MathF.PI / 180f) * 0.5f) / aspect) * (180f / MathF.PI);

    private float HalfHeightAt(float depth) => MathF.Tan(_fieldOfView * (MathF.PI / 180f) * 0.5f) * depth;

    private (float, float) ToNormalised(float x, float y)
    {
        var size = ScreenSize;
        return (x / size.X * 2f - 1f, y / size.Y * 2f - 1f);
    }
}
