using System.Diagnostics.Tracing;

namespace Heartstring.Bench.Autoplay;

/// <summary>
/// Which types the play frames allocate: the runtime reports a sample about every 100 kB
/// allocated, naming the type of the object that crossed the mark and the thread. Samples arrive
/// a moment late on another thread, so each keeps its time stamp and is tallied by type afterwards
/// when it fell inside a counted frame and came from the frame's thread (a worker copying the next
/// level meanwhile is told apart). A guide to where to look, not an exact account.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private static readonly string MarkName = typeof(FrameThreadMark).FullName!;
    private readonly List<(DateTime At, long Thread, string Type, long Bytes)> _samples = new();
    private readonly List<(DateTime From, DateTime To)> _frames = new();

    // Made in bulk on the frame's thread so that its samples name the thread.
    private sealed class FrameThreadMark { }

    /// <summary>
    /// Allocates a few hundred kB of marks on the calling thread, whose samples tell which thread
    /// the frames run on; call it on the frame's thread before the counted frames.
    /// </summary>
    public void MarkThisThread()
    {
        var marks = new FrameThreadMark[1024];
        for (int i = 0; i < 16 * marks.Length; i++) marks[i % marks.Length] = new FrameThreadMark();
        GC.KeepAlive(marks);
    }

    /// <summary>Marks a frame whose samples count.</summary>
    public void Counted(DateTime from, DateTime to) => _frames.Add((from, to));

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int name = e.PayloadNames!.IndexOf("TypeName"), amount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (name < 0) return;
        string type = e.Payload[name] as string ?? "?";
        long bytes = amount >= 0 ? Convert.ToInt64(e.Payload[amount]) : 100_000;
        lock (_samples) _samples.Add((e.TimeStamp.ToUniversalTime(), e.OSThreadId, type, bytes));
    }

    /// <summary>The types sampled in counted frames on the frame's thread, most first, and what other threads allocated meanwhile.</summary>
    public string Top(int n)
    {
        var bytes = new Dictionary<string, long>();
        long others = 0;
        lock (_samples)
        {
            long frameThread = _samples.FirstOrDefault(s => s.Type == MarkName).Thread;
            foreach (var (at, thread, type, b) in _samples)
            {
                if (type == MarkName) continue;
                int k = _frames.BinarySearch((at, at), Comparer<(DateTime From, DateTime To)>.Create((x, y) => x.From.CompareTo(y.From)));
                if (k < 0) k = ~k - 1;
                if (k < 0 || at > _frames[k].To) continue;
                if (thread == frameThread) bytes[type] = bytes.GetValueOrDefault(type) + b;
                else others += b;
            }
        }
        string own = bytes.Count == 0 ? "none" : string.Join(", ", bytes.OrderByDescending(p => p.Value).Take(n).Select(p => $"{p.Key} {p.Value / 1024} kB"));
        return $"{own} (other threads meanwhile, such as the next level's copy: {others / 1024} kB)";
    }
}
