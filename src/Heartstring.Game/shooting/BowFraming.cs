using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Keeps the bow at the same place and size on screen whatever the window's shape. A narrow
/// window keeps the design width in view, so its vertical view widens and would leave a fixed
/// bow shrunk and high; this moves the mount further out or in so the bow keeps the share of the
/// screen's height it has at the design shape. A wide window keeps the design's vertical view
/// and shows more to the sides; there the bow moves out sideways with the screen's width (up
/// to <see cref="MaxSideStretch"/> times), so it stays low right instead of drifting to the middle.
/// </summary>
public class BowFraming : Component
{
    public Camera? Camera;
    /// <summary>The camera's vertical field of view at the design shape, degrees.</summary>
    public float DesignFieldOfView = 55f;
    /// <summary>The mount's place at the design shape.</summary>
    public Vector3 DesignPosition;
    /// <summary>Where the bow's pivot sits from the mount: the point kept in place on screen.</summary>
    public Vector3 BowOffset;

    /// <summary>The window shape (width over height) the design is made for.</summary>
    public float DesignAspect = 720f / 1280f;
    public const float MaxSideStretch = 2.5f;

    private float _framedFor = -1f, _framedAspect = -1f, _framedShift;

    protected override void OnAfterAnimation()
    {
        if (Camera == null || Camera.Orthographic) return;
        float fov = Camera.FieldOfView, aspect = Camera.Aspect, shift = Camera.LensShift;
        if ((fov == _framedFor && aspect == _framedAspect && shift == _framedShift) || !(fov > 0f && fov < 180f)) return;
        _framedFor = fov;
        _framedAspect = aspect;
        _framedShift = shift;
        float k = MathF.Tan(DesignFieldOfView * (MathF.PI / 360f)) / MathF.Tan(fov * (MathF.PI / 360f));
        // Further out by the ratio of the views' heights, and no further up: the bow then keeps
        // its share of the height and its height measured in screen heights.
        float side = DesignAspect > 0f ? Math.Clamp(aspect / DesignAspect, 1f, MaxSideStretch) : 1f;
        var bow = DesignPosition + BowOffset;
        // A shifted lens moves the whole picture down; the bow is lifted by as much, so it stays put.
        float lift = shift * -bow.Z * MathF.Tan(DesignFieldOfView * (MathF.PI / 360f));
        Transform.LocalPosition = new Vector3(bow.X * side, bow.Y + lift, bow.Z * k) - BowOffset;
    }
}
