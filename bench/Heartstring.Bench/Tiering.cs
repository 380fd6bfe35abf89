using System.Diagnostics;
using System.Runtime;

namespace Heartstring.Bench;

/// <summary>
/// Warm-up until tiered compilation has settled: a piece of work is repeated until a whole
/// round of it (and at least a quarter second) passes without the runtime compiling a method,
/// so the figures that follow time optimised code rather than the first quick compile.
/// </summary>
public static class Tiering
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(250), Cap = TimeSpan.FromSeconds(20);

    /// <summary>Repeats <paramref name="round"/> until compilation is quiet; returns the rounds run.</summary>
    public static int Settle(Action round)
    {
        var total = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        long compiled = JitInfo.GetCompiledMethodCount();
        int rounds = 0;
        while (total.Elapsed < Cap)
        {
            round();
            rounds++;
            long now = JitInfo.GetCompiledMethodCount();
            if (now != compiled) { compiled = now; quiet.Restart(); continue; }
            if (quiet.Elapsed >= Quiet && rounds > 1) break;
        }
        return rounds;
    }
}
