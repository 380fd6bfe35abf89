using System.Runtime.ExceptionServices;

namespace Heartstring.Game.Tests.Playthrough;

/// <summary>
/// Splits the shipped levels into runs of consecutive levels that play side by side, each on a
/// thread of its own with an event hub of its own, so a test over a hundred levels takes the time
/// of a quarter of them. Every level is played; the first fault of any run is rethrown.
/// </summary>
internal static class LevelChunks
{
    /// <summary>Levels per run, about: small enough to spread over the machine, large enough that each run plays several worlds in a row.</summary>
    public const int Size = 25;

    public static List<(int First, int Count)> Split(int levels)
    {
        var runs = new List<(int, int)>();
        int parts = Math.Max(1, (levels + Size - 1) / Size);
        for (int k = 0; k < parts; k++)
        {
            int first = levels * k / parts, next = levels * (k + 1) / parts;
            runs.Add((first, next - first));
        }
        return runs;
    }

    /// <summary>Runs <paramref name="play"/> for every run of <see cref="Split"/>, side by side.</summary>
    public static void InParallel(int levels, Action<int, int> play)
    {
        var runs = Split(levels);
        var faults = new ExceptionDispatchInfo?[runs.Count];
        var threads = runs.Select((r, k) => new Thread(() =>
        {
            EventAggregator.UseOwnHubInThisFlow();
            try { play(r.First, r.Count); }
            catch (Exception e) { faults[k] = ExceptionDispatchInfo.Capture(e); }
        }, 16 * 1024 * 1024)).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        EventAggregator.UseOwnHubInThisFlow();
        faults.FirstOrDefault(f => f != null)?.Throw();
    }
}
