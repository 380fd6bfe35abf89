namespace Heartstring.LevelGen;

/// <summary>
/// The generator's own draws: a 64-bit mix of the seed stepped on each draw (SplitMix64), whole
/// numbers only, so a seed draws the same on every machine and runtime.
/// </summary>
public sealed class PlanRandom(int seed)
{
    private ulong _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    private ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>0 to <paramref name="n"/> − 1 (0 when <paramref name="n"/> is 1 or less).</summary>
    public int Below(int n) => n <= 1 ? 0 : (int)(Next() % (ulong)n);

    public int In(Allowed range) => range.Min + Below(range.Max - range.Min + 1);

    /// <summary><paramref name="k"/> different numbers of 0 to <paramref name="n"/> − 1 (all of them when <paramref name="k"/> ≥ <paramref name="n"/>).</summary>
    public HashSet<int> Choose(int n, int k)
    {
        var all = Enumerable.Range(0, n).ToList();
        Shuffle(all);
        return all.Take(k).ToHashSet();
    }

    public void Shuffle<T>(List<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Below(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
