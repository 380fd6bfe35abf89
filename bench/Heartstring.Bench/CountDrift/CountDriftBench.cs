using System.Diagnostics;

namespace Heartstring.Bench.CountDrift;

/// <summary>
/// Why the autoplay benches leave out frames a pause of the collector met. Frames of plain
/// arithmetic, which allocate nothing, are counted as the autoplay counts a frame (a small
/// allocation between them keeps the thread's allocation room partly used, as play's level loads
/// do): alone, and while another thread fills the heap and sets background collections going.
/// Goal: every frame whose count moved is one the <see cref="CollectionWatch"/> saw a pause meet,
/// by no more than <see cref="CollectionWatch.MostDrift"/>.
/// </summary>
public sealed class CountDriftBench : IBench
{
    private const int Seconds = 3;

    public string Name => "CountDrift";

    public bool Run(TextWriter output)
    {
        var quiet = Frames(busy: false);
        var busy = Frames(busy: true);
        output.WriteLine($"frames of arithmetic for {Seconds} s each, counted like play frames:");
        output.WriteLine($"  alone: {quiet}");
        output.WriteLine($"  while another thread's collections run: {busy}");
        bool ok = quiet.Unseen == 0 && busy.Unseen == 0 && Math.Max(quiet.Largest, busy.Largest) <= CollectionWatch.MostDrift;
        if (!ok) output.WriteLine($"MISSED: a frame's count moved with no pause seen, or by more than {CollectionWatch.MostDrift} B");
        return ok;
    }

    private readonly record struct Drift(long Frames, long Met, int Moved, int Unseen, long Largest)
    {
        public override string ToString() =>
            $"{Frames} frames, {Met} met by a pause of the collector; {Moved} moved (largest {Largest} B), {Unseen} of them with no pause seen";
    }

    private static Drift Frames(bool busy)
    {
        bool stop = false;
        var filler = new Thread(() =>
        {
            var ring = new object[200_000];
            for (int i = 0; !Volatile.Read(ref stop); i++)
            {
                ring[i % ring.Length] = new byte[200 + i % 500];
                if (i % 200_000 == 0) GC.Collect(2, GCCollectionMode.Forced, blocking: false);
            }
        }) { IsBackground = true };
        if (busy) filler.Start();

        var watch = new CollectionWatch();
        var keep = new object[64];
        long frames = 0, largest = 0, met = 0;
        int moved = 0, unseen = 0;
        double sink = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < Seconds)
        {
            keep[frames & 63] = new byte[16 + frames % 50];
            watch.Begin();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < 400_000; k++) sink += Math.Sqrt(k + frames);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool collected = watch.End();
            if (collected) met++;
            if (bytes != 0)
            {
                moved++;
                largest = Math.Max(largest, bytes);
                if (!collected) unseen++;
            }
            frames++;
        }
        Volatile.Write(ref stop, true);
        if (busy) filler.Join();
        GC.KeepAlive(sink);
        return new Drift(frames, met, moved, unseen, largest);
    }
}
