namespace Heartstring.Engine;

/// <summary>
/// The one source of randomness; seeded per runner so a run repeats. A seeded
/// <see cref="System.Random"/> draws the same numbers on every platform and runtime, so a seed
/// written in a log or a replay file brings the same draws back anywhere.
/// </summary>
public sealed class EngineRandom(int seed)
{
    // A closed float range is drawn from this many equal steps, both ends included.
    private const int ClosedSteps = 1 << 24;

    private readonly System.Random _random = new(seed);

    public int Seed { get; } = seed;

    /// <summary>A float in [min, max) (max exclusive).</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float RangeClosed(float min, float max) => min + _random.Next(ClosedSteps + 1) / (float)ClosedSteps * (max - min);

    /// <summary>An int in [min, max) (max exclusive).</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [0, 1).</summary>
    public float Value => (float)_random.NextDouble();

    /// <summary>
    /// The seed of a stream of its own for <paramref name="purpose"/> (a built-in player, say),
    /// made from the world's seed: the same world seed always gives the same stream, and drawing
    /// from it never moves the world's own draws.
    /// </summary>
    public static int StreamSeed(int worldSeed, string purpose)
    {
        ArgumentNullException.ThrowIfNull(purpose);
        // FNV-1a over the purpose's characters, then mixed with the seed: string.GetHashCode
        // changes from process to process.
        uint h = 2166136261;
        foreach (char c in purpose) h = (h ^ c) * 16777619;
        ulong x = ((ulong)h << 32) | (uint)worldSeed;
        // SplitMix64's finaliser, so neighbouring seeds give unrelated streams.
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return (int)(x ^ (x >> 32));
    }
}
