namespace Heartstring.Engine;

/// <summary>One point of a <see cref="Curve"/>: a value at a time, with the slopes arriving and leaving.</summary>
public struct CurveKey
{
    public float Time;
    public float Value;
    public float InSlope;
    public float OutSlope;

    public CurveKey(float time, float value, float inSlope = 0f, float outSlope = 0f)
    {
        Time = time; Value = value; InSlope = inSlope; OutSlope = outSlope;
    }
}

/// <summary>
/// A shape over time: either keyframes joined by cubic Hermite segments (what level content
/// stores), or a function (what code builds). Before the first key and after the last the
/// curve holds the end values. Used as a tween's ease, where it maps the elapsed fraction onto
/// the fraction of the way. In a content document a curve is written as
/// <c>{ "Keys": [ { "Time": 0, "Value": 0, "InSlope": 0, "OutSlope": 2 }, ... ] }</c>. Sharp edge: a function curve is a delegate, so it is shared, not
/// copied, when a template is instantiated, and it cannot be saved in a document.
/// </summary>
public sealed class Curve
{
    private CurveKey[] _keys;
    private readonly Func<float, float>? _function;

    public Curve(params CurveKey[] keys)
    {
        _keys = Sorted(keys);
    }

    // For content documents, which fill Keys after construction.
    private Curve() => _keys = Array.Empty<CurveKey>();

    private Curve(Func<float, float> function)
    {
        _keys = Array.Empty<CurveKey>();
        _function = function;
    }

    /// <summary>k = x from (0, 0) to (1, 1).</summary>
    public static Curve Linear() => new(new CurveKey(0, 0, 1, 1), new CurveKey(1, 1, 1, 1));

    /// <summary>The cubic ease with zero slope at both ends, k = 3x² − 2x³.</summary>
    public static Curve EaseInOut() => new(new CurveKey(0, 0), new CurveKey(1, 1));

    /// <summary>A curve that follows a named ease.</summary>
    public static Curve FromEase(Ease ease) => new(x => Easing.Evaluate(ease, x));

    /// <summary>The keys in time order (empty for a function curve). Setting sorts a copy.</summary>
    public CurveKey[] Keys
    {
        get => _keys;
        set => _keys = Sorted(value);
    }

    public float Evaluate(float t)
    {
        if (_function != null) return _function(t);
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (t <= k[0].Time) return k[0].Value;
        int last = k.Length - 1;
        if (t >= k[last].Time) return k[last].Value;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= t) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (t - a.Time) / dt;
        if (float.IsInfinity(a.OutSlope) || float.IsInfinity(b.InSlope)) return a.Value; // a stepped key
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutSlope + h01 * b.Value + h11 * dt * b.InSlope;
    }

    private static CurveKey[] Sorted(CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var copy = (CurveKey[])keys.Clone();
        for (int i = 0; i < copy.Length; i++)
            if (!float.IsFinite(copy[i].Time) || !float.IsFinite(copy[i].Value))
                throw new ArgumentException($"Curve key {i} has time {copy[i].Time} and value {copy[i].Value}; both must be finite numbers.", nameof(keys));
        Array.Sort(copy, static (x, y) => x.Time.CompareTo(y.Time));
        return copy;
    }
}
