using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// The rectangle of an interface element, laid out inside its parent's rectangle (or, at the
/// top, the overlay's, which covers the screen). Anchors are fractions of the parent rectangle
/// (min = max pins a point, min ≠ max stretches); <see cref="SizeDelta"/> is the size beyond
/// the anchor span; the pivot is the fraction of the own rectangle that sits at the anchored
/// position. Rotation and scale come from the object's transform. Units are the parent's
/// local units (design pixels under an overlay); world positions are screen pixels, y up.
/// <para>
/// The transform's local x and y follow from the anchored position; writing the transform
/// directly (a world position, a re-parent keeping world placement) is picked up as a new
/// anchored position the next time the rect is read. Layout is computed when read, so a
/// resized screen or parent moves and stretches children on their next read.
/// </para>
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f);
    private Vector2 _anchored;
    private Vector2 _written;
    // A fresh rect counts the transform's untouched local origin as its own writing, so a rect
    // that is given no anchored position sits at its anchors (whatever its parent's pivot)
    // rather than at the parent's local origin.
    private bool _hasWritten = true;

    [NotCopied] private bool _dirty = true;
    [NotCopied] private UiRect? _seenParent;
    [NotCopied] private int _seenParentRevision;
    [NotCopied] private int _revision;
    [NotCopied] private Vector2 _rectMin, _size;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; _dirty = true; } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; _dirty = true; } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; _dirty = true; } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; _dirty = true; } }

    /// <summary>Offset of the pivot from the anchor point (the anchors' span blended by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get { Refresh(); return _anchored; }
        set { Refresh(); _anchored = value; _dirty = true; Refresh(); }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { _anchorMin = min; _anchorMax = max; _dirty = true; }

    /// <summary>Width and height in local units (the parent's units).</summary>
    public Vector2 Size { get { Refresh(); return _size; } }
    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Makes the rect this size, keeping its anchors (adjusts <see cref="SizeDelta"/>).</summary>
    public void SetSize(Vector2 size)
    {
        Refresh();
        _sizeDelta += size - _size;
        _dirty = true;
    }

    /// <summary>The four corners in screen pixels.</summary>
    public UiCorners WorldCorners
    {
        get
        {
            Refresh();
            var t = Transform;
            var max = _rectMin + _size;
            return new UiCorners(
                t.TransformPoint(new Vector3(_rectMin.X, _rectMin.Y, 0)),
                t.TransformPoint(new Vector3(_rectMin.X, max.Y, 0)),
                t.TransformPoint(new Vector3(max.X, max.Y, 0)),
                t.TransformPoint(new Vector3(max.X, _rectMin.Y, 0)));
        }
    }

    /// <summary>Axis-aligned bounds of the corners in screen pixels.</summary>
    public ScreenRect WorldRect => WorldCorners.Bounds;

    /// <summary>The pivot's position on screen, pixels.</summary>
    public Vector2 ScreenPosition
    {
        get { Refresh(); var p = Transform.Position; return new Vector2(p.X, p.Y); }
    }

    /// <summary>Whether a screen point falls inside the rect (rotation and scale included; edges inside).</summary>
    public bool Contains(Vector2 screenPoint)
    {
        Refresh();
        var local = Transform.InverseTransformPoint(new Vector3(screenPoint, 0));
        return new ScreenRect(_rectMin, _size).Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The rect of the parent object, or null at the top of a hierarchy.</summary>
    public UiRect? ParentRect
    {
        get
        {
            var parent = Transform.Parent;
            return parent != null ? parent.Object.GetComponent<UiRect>() : null;
        }
    }

    /// <summary>Brings layout and transform up to date. Cheap when nothing changed.</summary>
    public void Refresh()
    {
        var parent = ParentRect;
        if (parent == null)
        {
            var overlay = Object.GetComponent<Overlay>();
            if (overlay != null) { overlay.DriveRootRect(this); return; }
        }
        Vector2 pMin = default, pSize = default;
        int pRev = 0;
        if (parent != null)
        {
            parent.Refresh();
            pMin = parent._rectMin; pSize = parent._size; pRev = parent._revision;
        }
        var lp = Transform.LocalPosition;
        var lpXy = new Vector2(lp.X, lp.Y);
        if (!_dirty && _hasWritten && lpXy == _written && ReferenceEquals(parent, _seenParent) && pRev == _seenParentRevision) return;

        var aMin = pMin + _anchorMin * pSize;
        var aMax = pMin + _anchorMax * pSize;
        var span = aMax - aMin;
        var anchorPoint = aMin + span * _pivot;
        // Someone moved the transform itself: that placement is the new anchored position.
        if (!_hasWritten || lpXy != _written) _anchored = lpXy - anchorPoint;
        var target = anchorPoint + _anchored;
        if (target != lpXy) Transform.LocalPosition = new Vector3(target, lp.Z);
        _written = target;
        _hasWritten = true;
        SetComputed(-_pivot * (span + _sizeDelta), span + _sizeDelta);
        _seenParent = parent;
        _seenParentRevision = pRev;
        _dirty = false;
    }

    /// <summary>Used by an overlay, whose rect is the screen rather than laid out in a parent.</summary>
    internal void SetComputed(Vector2 rectMin, Vector2 size)
    {
        if (rectMin == _rectMin && size == _size) return;
        _rectMin = rectMin;
        _size = size;
        _revision++;
    }
}
