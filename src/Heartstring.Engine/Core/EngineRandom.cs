namespace Heartstring.Engine;

/// <summary>The one source of randomness; seeded per runner so tests repeat.</summary>
public sealed class EngineRandom(int seed)
{
    private readonly System.Random _random = new(seed);

    /// <summary>A float in [min, max).</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>An int in [min, max) (max exclusive).</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    public float Value => (float)_random.NextDouble();
}
