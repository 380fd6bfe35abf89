using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// A smooth curve through control points (centripetal Catmull-Rom, which neither loops nor
/// overshoots on uneven spacing), open or closed, measured by arc length: distances are world
/// units along the curve from the first point. Setting points rebuilds a length table, reusing
/// its buffers when the point count does not grow; reading is allocation-free.
/// </summary>
public sealed class Spline
{
    // Length-table resolution: samples per unit of chord, within bounds per segment. Points are
    // spaced by arc length to well under 1% on paths with sharp bends.
    private const float SamplesPerUnit = 8f;
    private const int MinSamples = 16, MaxSamples = 2048;

    private Vector3[] _points = Array.Empty<Vector3>();
    private int _count;
    // Per segment, the cubic a·u³ + b·u² + c·u + d for u in [0, 1].
    private Vector3[] _coefficients = Array.Empty<Vector3>();
    // Arc length at every sample, segment by segment; _lengths[0] = 0.
    private float[] _lengths = Array.Empty<float>();
    // Index in _lengths of each segment's first sample, then the total sample count.
    private int[] _firstSample = Array.Empty<int>();

    public Spline() { }

    public Spline(ReadOnlySpan<Vector3> points, bool closed = false) => SetPoints(points, closed);

    public bool Closed { get; private set; }
    public int PointCount => _count;
    public Vector3 GetPoint(int index) =>
        (uint)index < (uint)_count ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"The spline has {_count} points.");

    public int SegmentCount => _count < 2 ? 0 : Closed ? _count : _count - 1;

    /// <summary>Length of the curve in world units (0 with fewer than two points).</summary>
    public float Length { get; private set; }

    public void SetPoints(ReadOnlySpan<Vector3> points, bool closed = false)
    {
        for (int i = 0; i < points.Length; i++)
            if (!float.IsFinite(points[i].X) || !float.IsFinite(points[i].Y) || !float.IsFinite(points[i].Z))
                throw new ArgumentException($"Control point {i} is {points[i]}; every point must be finite.", nameof(points));
        if (_points.Length < points.Length) _points = new Vector3[points.Length];
        points.CopyTo(_points);
        _count = points.Length;
        Closed = closed;
        Rebuild();
    }

    /// <summary>The point at <paramref name="distance"/> along the curve (clamped to the ends, wrapped when closed).</summary>
    public Vector3 PointAt(float distance)
    {
        if (_count == 0) throw new InvalidOperationException("The spline has no control points.");
        if (_count == 1) return _points[0];
        Locate(distance, out int seg, out float u);
        return Evaluate(seg, u);
    }

    /// <summary>The unit direction of travel at <paramref name="distance"/>.</summary>
    public Vector3 TangentAt(float distance)
    {
        if (_count == 0) throw new InvalidOperationException("The spline has no control points.");
        if (_count == 1) return -Vector3.UnitZ;
        Locate(distance, out int seg, out float u);
        var t = Derivative(seg, u);
        if (t.LengthSquared() < 1e-12f)
        {
            // A stop in the curve (doubled control points): take the chord around it.
            t = Evaluate(seg, MathF.Min(1f, u + 0.01f)) - Evaluate(seg, MathF.Max(0f, u - 0.01f));
            if (t.LengthSquared() < 1e-12f) return -Vector3.UnitZ;
        }
        return Vector3.Normalize(t);
    }

    /// <summary>The distance along the curve nearest to <paramref name="point"/> (to the length table's resolution).</summary>
    public float ClosestDistance(Vector3 point)
    {
        if (_count < 2) return 0f;
        float best = float.MaxValue, bestDistance = 0f;
        for (int seg = 0; seg < SegmentCount; seg++)
        {
            int first = _firstSample[seg], samples = _firstSample[seg + 1] - first;
            var prev = Evaluate(seg, 0f);
            for (int k = 0; k < samples; k++)
            {
                var next = Evaluate(seg, (k + 1) / (float)samples);
                var ab = next - prev;
                float len2 = ab.LengthSquared();
                float f = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(point - prev, ab) / len2, 0f, 1f);
                float d2 = Vector3.DistanceSquared(point, prev + ab * f);
                int i = first + k;
                if (d2 < best) { best = d2; bestDistance = _lengths[i] + (_lengths[i + 1] - _lengths[i]) * f; }
                prev = next;
            }
        }
        return bestDistance;
    }

    /// <summary>A distance brought onto the curve: clamped to [0, Length] when open, wrapped when closed.</summary>
    public float Wrap(float distance)
    {
        if (Length <= 0f) return 0f;
        if (!Closed) return Math.Clamp(distance, 0f, Length);
        float d = distance % Length;
        return d < 0f ? d + Length : d;
    }

    private void Locate(float distance, out int segment, out float u)
    {
        float d = Wrap(distance);
        int segments = SegmentCount;
        int total = _firstSample[segments];
        // Largest sample k with _lengths[k] <= d.
        int lo = 0, hi = total;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= d) lo = mid; else hi = mid;
        }
        // The segment holding sample lo: largest s with _firstSample[s] <= lo.
        int a = 0, b = segments;
        while (b - a > 1)
        {
            int mid = (a + b) >> 1;
            if (_firstSample[mid] <= lo) a = mid; else b = mid;
        }
        float span = _lengths[lo + 1] - _lengths[lo];
        float f = span > 1e-12f ? Math.Clamp((d - _lengths[lo]) / span, 0f, 1f) : 0f;
        segment = a;
        int samples = _firstSample[a + 1] - _firstSample[a];
        u = (lo - _firstSample[a] + f) / samples;
    }

    private Vector3 Evaluate(int seg, float u)
    {
        int i = seg * 4;
        return ((_coefficients[i] * u + _coefficients[i + 1]) * u + _coefficients[i + 2]) * u + _coefficients[i + 3];
    }

    private Vector3 Derivative(int seg, float u)
    {
        int i = seg * 4;
        return (_coefficients[i] * (3f * u) + _coefficients[i + 1] * 2f) * u + _coefficients[i + 2];
    }

    private void Rebuild()
    {
        int segments = SegmentCount;
        if (_coefficients.Length < segments * 4) _coefficients = new Vector3[segments * 4];
        if (_firstSample.Length < segments + 1) _firstSample = new int[segments + 1];
        Length = 0f;
        if (segments == 0) return;

        int total = 0;
        for (int s = 0; s < segments; s++)
        {
            Vector3 p0 = Control(s - 1), p1 = Control(s), p2 = Control(s + 1), p3 = Control(s + 2);
            // Centripetal knot spacing (square root of chord length).
            float d01 = Knot(p0, p1), d12 = Knot(p1, p2), d23 = Knot(p2, p3);
            var m1 = ((p1 - p0) / d01 - (p2 - p0) / (d01 + d12) + (p2 - p1) / d12) * d12;
            var m2 = ((p2 - p1) / d12 - (p3 - p1) / (d12 + d23) + (p3 - p2) / d23) * d12;
            int i = s * 4;
            _coefficients[i] = 2f * p1 - 2f * p2 + m1 + m2;
            _coefficients[i + 1] = -3f * p1 + 3f * p2 - 2f * m1 - m2;
            _coefficients[i + 2] = m1;
            _coefficients[i + 3] = p1;
            _firstSample[s] = total;
            total += Math.Clamp((int)MathF.Ceiling(Vector3.Distance(p1, p2) * SamplesPerUnit), MinSamples, MaxSamples);
        }
        _firstSample[segments] = total;

        if (_lengths.Length < total + 1) _lengths = new float[total + 1];
        _lengths[0] = 0f;
        for (int s = 0; s < segments; s++)
        {
            int first = _firstSample[s], samples = _firstSample[s + 1] - first;
            var prev = Evaluate(s, 0f);
            for (int k = 0; k < samples; k++)
            {
                var next = Evaluate(s, (k + 1) / (float)samples);
                _lengths[first + k + 1] = _lengths[first + k] + Vector3.Distance(prev, next);
                prev = next;
            }
        }
        Length = _lengths[total];
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);

    // Control point by index, wrapping when closed; an open curve gets mirrored phantom ends.
    private Vector3 Control(int i)
    {
        if (Closed) return _points[((i % _count) + _count) % _count];
        if (i < 0) return 2f * _points[0] - _points[1];
        if (i >= _count) return 2f * _points[_count - 1] - _points[_count - 2];
        return _points[i];
    }
}
