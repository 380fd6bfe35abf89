/// <summary>A curve over [0, 1] mapping an interpolation's progress to its blend factor.</summary>
public sealed class BlendCurve
{
    private readonly Func<float, float> _map;

    public BlendCurve(Func<float, float> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        _map = map;
    }

    public float Evaluate(float x) => _map(x);

    public static BlendCurve Linear() => new(static x => x);

    /// <summary>Cubic ease with zero slope at both ends: 3x² − 2x³.</summary>
    public static BlendCurve EaseInOut() => new(static x => x * x * (3f - 2f * x));
}
