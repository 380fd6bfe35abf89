using System.Numerics;

namespace Heartstring.Engine;

/// <summary>How an overlay maps design pixels onto the window.</summary>
public enum OverlayScaleMode
{
    /// <summary>One design pixel is <see cref="Overlay.ConstantScale"/> screen pixels, whatever the window.</summary>
    ConstantPixels,
    /// <summary>Scale the design size to the window, matching its width, its height or a blend.</summary>
    ScaleWithScreen,
}

/// <summary>
/// A screen-space canvas: the root of an interface hierarchy. Its rect covers the screen; the
/// elements under it are laid out in design pixels, and their world positions are screen
/// pixels with the origin at the bottom-left and y up. Keep the overlay's object at the root
/// of the scene (or under untransformed objects): the overlay places it on the screen itself.
/// Overlays with a higher <see cref="SortOrder"/> draw on top and take pointers first.
/// </summary>
public sealed class Overlay : Component
{
    public static readonly Vector2 DefaultDesignSize = new(720, 1280);

    private OverlayScaleMode _scaleMode = OverlayScaleMode.ScaleWithScreen;
    private Vector2 _designSize = DefaultDesignSize;
    private float _matchWidthOrHeight;
    private float _constantScale = 1f;
    private int _sortOrder;

    [NotCopied] internal long RegistrationIndex;

    public OverlayScaleMode ScaleMode { get => _scaleMode; set => _scaleMode = value; }

    /// <summary>The size the screens are laid out for, in design pixels.</summary>
    public Vector2 DesignSize
    {
        get => _designSize;
        set
        {
            if (!(value.X > 0) || !(value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "A design size is positive in both axes, e.g. (720, 1280).");
            _designSize = value;
        }
    }

    /// <summary>0 matches the window's width, 1 its height, values between blend (logarithmically).</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            if (!(value >= 0 && value <= 1)) throw new ArgumentOutOfRangeException(nameof(value), value, "Match is 0 (width) to 1 (height).");
            _matchWidthOrHeight = value;
        }
    }

    public float ConstantScale
    {
        get => _constantScale;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A scale is a positive number.");
            _constantScale = value;
        }
    }

    public int SortOrder { get => _sortOrder; set => _sortOrder = value; }

    /// <summary>The screen size this overlay covers: its runner's, or the default for a detached one.</summary>
    public Vector2 ScreenSize => RunnerIfLive?.Interface.ScreenSize ?? InterfaceSystem.DefaultScreenSize;

    /// <summary>Screen pixels per design pixel.</summary>
    public float ScaleFactor
    {
        get
        {
            if (_scaleMode == OverlayScaleMode.ConstantPixels) return _constantScale;
            var screen = ScreenSize;
            float logW = MathF.Log2(screen.X / _designSize.X);
            float logH = MathF.Log2(screen.Y / _designSize.Y);
            return MathF.Pow(2f, logW + (logH - logW) * _matchWidthOrHeight);
        }
    }

    /// <summary>The overlay's own rect (the whole screen, in design pixels).</summary>
    public UiRect Rect
    {
        get
        {
            var rect = GetComponent<UiRect>();
            return rect != null ? rect : Object.AddComponent<UiRect>();
        }
    }

    protected internal override void OnCreate() => _ = Rect;

    protected internal override void OnEnabled() => Runner.Interface.Register(this);

    protected internal override void OnDisabled() => Runner.Interface.Unregister(this);


    internal void DriveRootRect(UiRect rect)
    {
        float s = ScaleFactor;
        var screen = ScreenSize;
        var size = screen / s;
        rect.SetComputed(-size * 0.5f, size);
        var t = Transform;
        var centre = new Vector3(screen * 0.5f, 0);
        if (t.Position != centre) t.Position = centre;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        var scale = new Vector3(s);
        if (t.LocalScale != scale) t.LocalScale = scale;
    }
}
