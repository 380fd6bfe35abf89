using System.Numerics;

namespace Heartstring.Engine;

/// <summary>Which local value of a transform a clip curve drives.</summary>
public enum ClipProperty { Position, Rotation, Scale }

/// <summary>How a clip curve runs between keys.</summary>
public enum ClipInterpolation
{
    /// <summary>Straight lines (rotations: constant-speed arcs).</summary>
    Linear,
    /// <summary>Catmull-Rom through the keys (rotations: arcs eased in and out at each key).</summary>
    Smooth,
}

/// <summary>A call placed at a time of a clip: a public parameterless method of a component on the animator's object.</summary>
public readonly record struct ClipEvent(float Time, string Method);

/// <summary>
/// The keys of one local value of one transform. <see cref="Path"/> is relative to the
/// animator's object ("" is the object itself, "Body/Hips/Spine" walks children by name).
/// Position and scale keys use X, Y, Z of the values; rotation keys are quaternions (X, Y, Z, W).
/// </summary>
public sealed class ClipCurve
{
    private readonly float[] _times;
    private readonly Vector4[] _values;

    internal ClipCurve(string path, ClipProperty property, ClipInterpolation interpolation, float[] times, Vector4[] values)
    {
        Path = path; Property = property; Interpolation = interpolation;
        _times = times; _values = values;
    }

    public string Path { get; }
    public ClipProperty Property { get; }
    public ClipInterpolation Interpolation { get; }
    public int KeyCount => _times.Length;
    public float TimeAt(int key) => _times[key];
    public Vector4 ValueAt(int key) => _values[key];

    /// <summary>The value at <paramref name="t"/> seconds (held before the first and after the last key).</summary>
    public Vector4 Sample(float t)
    {
        var ts = _times;
        int last = ts.Length - 1;
        if (last == 0 || t <= ts[0]) return _values[0];
        if (t >= ts[last]) return _values[last];
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (ts[mid] <= t) lo = mid; else hi = mid;
        }
        float span = ts[hi] - ts[lo];
        float s = span > 0f ? (t - ts[lo]) / span : 1f;
        if (Property == ClipProperty.Rotation) return SampleRotation(lo, hi, s);
        var a = _values[lo];
        var b = _values[hi];
        if (Interpolation == ClipInterpolation.Linear) return a + (b - a) * s;
        // Catmull-Rom on uneven key spacing: tangents scaled to this segment's length.
        var ma = lo > 0 ? (b - _values[lo - 1]) / (ts[hi] - ts[lo - 1]) * span : b - a;
        var mb = hi < last ? (_values[hi + 1] - a) / (ts[hi + 1] - ts[lo]) * span : b - a;
        float s2 = s * s, s3 = s2 * s;
        return a * (2 * s3 - 3 * s2 + 1) + ma * (s3 - 2 * s2 + s) + b * (-2 * s3 + 3 * s2) + mb * (s3 - s2);
    }

    private Vector4 SampleRotation(int lo, int hi, float s)
    {
        if (Interpolation == ClipInterpolation.Smooth) s = s * s * (3f - 2f * s);
        var q = Quaternion.Slerp(AsQuaternion(_values[lo]), AsQuaternion(_values[hi]), s);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    internal static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

/// <summary>
/// A keyframed animation of a hierarchy: curves of local position, rotation and scale per child
/// path, a length, looping, and events. Immutable once built (see <see cref="ClipBuilder"/> and
/// <see cref="ClipDocument"/>), so many animators share one clip.
/// </summary>
public sealed class Clip
{
    internal Clip(string name, float length, bool loop, ClipCurve[] curves, ClipEvent[] events)
    {
        Name = name; Length = length; Loop = loop; _curves = curves; _events = events;
    }

    private readonly ClipCurve[] _curves;
    private readonly ClipEvent[] _events;

    public string Name { get; }

    /// <summary>Seconds; 0 for a pose (a single instant).</summary>
    public float Length { get; }

    public bool Loop { get; }
    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<ClipEvent> Events => _events;

    internal ClipCurve CurveAt(int i) => _curves[i];
    internal ClipEvent EventAt(int i) => _events[i];
    internal int CurveCount => _curves.Length;
    internal int EventCount => _events.Length;

    public override string ToString() => $"Clip '{Name}' ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
