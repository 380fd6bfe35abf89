/*
 * Turns a tween's elapsed fraction into the fraction of the way it has covered. TweenRecord calls
 * Evaluate when the tween has no curve, then mixes start and end values by the result without
 * clamping it. The back and elastic shapes can therefore carry a value briefly outside its range.
 */
namespace Heartstring.Engine;

/// <summary>Named easing shapes: each maps the elapsed fraction [0, 1] onto the fraction of the way.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    OutBounce,
    OutElastic,
}

/// <summary>The formulas behind <see cref="Ease"/>. Every shape gives exactly 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float x)
    {
        // These guards run before the switch, so the ends stay exact where a formula would miss:
        // OutElastic alone gives about 1.0005 at 1. An unknown ease throws only for fractions
        // strictly between 0 and 1.
        if (x <= 0f) return 0f;
        if (x >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return x;
            case Ease.InSine: return 1f - MathF.Cos(x * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(x * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * x) - 1f) * 0.5f;
            case Ease.InQuad: return x * x;
            case Ease.OutQuad: return 1f - (1f - x) * (1f - x);
            // The halves meet at 0.5 and mirror each other: 0.25 gives 0.125, 0.75 gives 0.875.
            case Ease.InOutQuad: return x < 0.5f ? 2f * x * x : 1f - MathF.Pow(-2f * x + 2f, 2f) * 0.5f;
            case Ease.InCubic: return x * x * x;
            case Ease.OutCubic: { float u = 1f - x; return 1f - u * u * u; }
            case Ease.InOutCubic: return x < 0.5f ? 4f * x * x * x : 1f - MathF.Pow(-2f * x + 2f, 3f) * 0.5f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - x * x);
            case Ease.OutCirc: return MathF.Sqrt(1f - (x - 1f) * (x - 1f));
            case Ease.InOutCirc:
                return x < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * x * x)) * 0.5f
                    : (MathF.Sqrt(1f - MathF.Pow(-2f * x + 2f, 2f)) + 1f) * 0.5f;
            // Dips below 0 first, to about -0.1 near x = 0.42.
            case Ease.InBack: return (BackOvershoot + 1f) * x * x * x - BackOvershoot * x * x;
            case Ease.OutBack: { float u = x - 1f; return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u; }
            case Ease.InOutBack:
            {
                const float c = BackOvershoot * 1.525f;
                return x < 0.5f
                    ? 4f * x * x * ((c + 1f) * 2f * x - c) * 0.5f
                    : (MathF.Pow(2f * x - 2f, 2f) * ((c + 1f) * (x * 2f - 2f) + c) + 2f) * 0.5f;
            }
            case Ease.OutBounce: return Bounce(x);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * x) * MathF.Sin((10f * x - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "Not a known ease.");
        }
    }

    /// <summary>
    /// Four parabolas of equal steepness, each shifted to its own lowest point and touching 1 where
    /// the next begins, so there is no jump. For x = 0.5 the second applies: 0.5 - 0.5455 =
    /// -0.0455, giving about 0.766.
    /// </summary>
    private static float Bounce(float x)
    {
        const float n = 7.5625f, d = 2.75f;
        if (x < 1f / d) return n * x * x;
        if (x < 2f / d) { x -= 1.5f / d; return n * x * x + 0.75f; }
        if (x < 2.5f / d) { x -= 2.25f / d; return n * x * x + 0.9375f; }
        x -= 2.625f / d;
        return n * x * x + 0.984375f;
    }
}
