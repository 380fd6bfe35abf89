using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// Keeps the bow at the same place and size on screen whatever the window's shape. The camera
/// keeps the design width in view, so a wider window narrows its vertical view and would push a
/// fixed bow off the bottom, swollen; this moves the mount further out or in so the
/// bow keeps the share of the screen's height it has at the design shape.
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

    private float _framedFor = -1f;

    protected override void OnAfterAnimation()
    {
        if (Camera == null || Camera.Orthographic) return;
        float fov = Camera.FieldOfView;
        if (fov == _framedFor || !(fov > 0f && fov < 180f)) return;
        _framedFor = fov;
        float k = MathF.Tan(DesignFieldOfView * (MathF.PI / 360f)) / MathF.Tan(fov * (MathF.PI / 360f));
        // Further out by the ratio of the views' heights, and no further up or aside: the bow
        // then keeps its share of the height and its place measured in screen heights.
        var bow = DesignPosition + BowOffset;
        Transform.LocalPosition = new Vector3(bow.X, bow.Y, bow.Z * k) - BowOffset;
    }
}
