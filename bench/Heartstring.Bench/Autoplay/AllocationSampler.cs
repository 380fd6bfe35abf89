using System.Diagnostics.Tracing;

namespace Heartstring.Bench.Autoplay;

/// <summary>
/// Which types the play frames allocate: the runtime reports a sample about every 100 kB
/// allocated, naming the type of the object that crossed the mark. Samples arrive a moment
/// late on another thread, so each keeps its time stamp and is tallied by type afterwards when
/// it fell inside a counted frame. A guide to where to look, not an exact account.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly List<(DateTime At, string Type, long Bytes)> _samples = new();
    private readonly List<(DateTime From, DateTime To)> _frames = new();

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
        lock (_samples) _samples.Add((e.TimeStamp.ToUniversalTime(), type, bytes));
    }

    public string Top(int n)
    {
        var bytes = new Dictionary<string, long>();
        lock (_samples)
            foreach (var (at, type, b) in _samples)
            {
                int k = _frames.BinarySearch((at, at), Comparer<(DateTime From, DateTime To)>.Create((x, y) => x.From.CompareTo(y.From)));
                if (k < 0) k = ~k - 1;
                if (k >= 0 && at <= _frames[k].To) bytes[type] = bytes.GetValueOrDefault(type) + b;
            }
        return bytes.Count == 0 ? "none" : string.Join(", ", bytes.OrderByDescending(p => p.Value).Take(n).Select(p => $"{p.Key} {p.Value / 1024} kB"));
    }
}
