public enum EaseType
{
    easeNone = 0,
    easeInOutSine = 1,
    easeOutBounce = 2,
    easeOutElastic = 3,
}

/// <summary>Easing formulas by name; single precision except where noted.</summary>
public static class EasingsHelper
{
    private const float ElasticC = 2.0943952f; // 2π/3

    public static float EaseValue(float x, EaseType ease) => ease switch
    {
        EaseType.easeInOutSine => easeInOutSine(x),
        EaseType.easeOutBounce => easeOutBounce(x),
        EaseType.easeOutElastic => easeOutElastic(x),
        _ => x,
    };

    private static float easeInOutSine(float x) => (MathF.Cos(MathF.PI * x) - 1f) * -0.5f;

    /// <summary>No special case at 0 or 1: at 1 it reads 1 + 2^-11.</summary>
    public static float easeOutElastic(float x) => MathF.Pow(2f, -10f * x) * MathF.Sin((10f * x - 0.75f) * ElasticC) + 1f;

    public static float easeOutBounce(float x)
    {
        const float n = 7.5625f;
        if (x < 0.36363637f) return n * x * x;
        if (x < 0.72727275f)
        {
            x -= 0.54545456f;
            return n * x * x + 0.75f;
        }
        // This one threshold is compared in double precision.
        if ((double)x < 0.9090909090909091)
        {
            x -= 0.8181818f;
            return n * x * x + 0.9375f;
        }
        x -= 0.95454544f;
        return n * x * x + 0.984375f;
    }
}
