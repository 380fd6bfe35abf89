using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// A path described in the scene: the control points are <see cref="Points"/> in this object's
/// local space when the list has entries, otherwise the world positions of the object's active
/// children in child order. The spline follows the points as they move; it is rebuilt only when
/// a control point, the count or <see cref="Closed"/> changed since the last read.
/// </summary>
public sealed class SplinePath : Component
{
    /// <summary>Control points in this object's local space; empty means "use the children".</summary>
    public List<Vector3> Points = new();

    public bool Closed;

    private readonly Spline _spline = new();
    private Vector3[] _current = new Vector3[8];
    private Vector3[] _built = Array.Empty<Vector3>();
    // Not copied: a clone starts with an empty spline and must build its own.
    [NotCopied] private int _builtCount = -1;
    private bool _builtClosed;

    /// <summary>The curve through the current control points, in world space.</summary>
    public Spline Spline
    {
        get
        {
            int n = Gather();
            if (n != _builtCount || Closed != _builtClosed || !Same(n))
            {
                _spline.SetPoints(_current.AsSpan(0, n), Closed);
                if (_built.Length < n) _built = new Vector3[_current.Length];
                Array.Copy(_current, _built, n);
                _builtCount = n;
                _builtClosed = Closed;
            }
            return _spline;
        }
    }

    private int Gather()
    {
        var t = Transform;
        if (Points.Count > 0)
        {
            Reserve(Points.Count);
            for (int i = 0; i < Points.Count; i++) _current[i] = t.TransformPoint(Points[i]);
            return Points.Count;
        }
        int n = 0;
        Reserve(t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Object.ActiveSelf) _current[n++] = child.Position;
        }
        return n;
    }

    private void Reserve(int n)
    {
        if (_current.Length < n) _current = new Vector3[Math.Max(n, _current.Length * 2)];
    }

    private bool Same(int n)
    {
        for (int i = 0; i < n; i++) if (_current[i] != _built[i]) return false;
        return true;
    }
}
