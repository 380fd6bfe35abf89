namespace Heartstring.Engine;

/// <summary>
/// Tells which part of a frame allocated how much: each stage of the frame, and inside it each
/// component's hook, enable and disable, and each routine's step, keyed by the component's or
/// routine's type. Bytes are counted exactly, on the frame's thread; a part nested in another
/// (a routine started from a hook) counts for itself only. For finding the last allocations in
/// play; a runner without a meter pays one null check per part.
/// </summary>
public sealed class AllocationMeter
{
    private const int MaxDepth = 64;
    private readonly long[] _started = new long[MaxDepth], _nested = new long[MaxDepth];
    private readonly Dictionary<(string Part, Type? Of), Site> _sites = new();
    private readonly List<Site> _pending = new();
    private int _depth;

    public sealed class Site
    {
        public required string Part { get; init; }
        public required Type? Of { get; init; }
        public long Bytes { get; internal set; }
        /// <summary>How many times the part allocated anything.</summary>
        public int Times { get; internal set; }
        internal long PendingBytes;
        internal int PendingTimes;

        public override string ToString() =>
            $"{Part} {Of?.Name ?? "(the stage itself)"}: {Bytes} B in {Times} time{(Times == 1 ? "" : "s")}";
    }

    internal void Begin()
    {
        if (_depth == MaxDepth) throw new InvalidOperationException("allocation meter nested too deep");
        _nested[_depth] = 0;
        _started[_depth++] = GC.GetAllocatedBytesForCurrentThread();
    }

    internal void End(string part, Type? of)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long whole = now - _started[--_depth];
        long own = whole - _nested[_depth];
        if (own > 0)
        {
            if (!_sites.TryGetValue((part, of), out var site))
                _sites[(part, of)] = site = new Site { Part = part, Of = of };
            if (site.PendingTimes == 0) _pending.Add(site);
            site.PendingBytes += own;
            site.PendingTimes++;
        }
        // What the bookkeeping itself allocated is nobody's: the enclosing part does not count it.
        if (_depth > 0) _nested[_depth - 1] += GC.GetAllocatedBytesForCurrentThread() - _started[_depth];
    }

    /// <summary>Counts what the parts allocated since the last commit or discard (the frames that matter).</summary>
    public void Commit() => Settle(keep: true);

    /// <summary>Forgets what the parts allocated since the last commit or discard (a level load, a warm-up).</summary>
    public void Discard() => Settle(keep: false);

    private void Settle(bool keep)
    {
        foreach (var site in _pending)
        {
            if (keep) { site.Bytes += site.PendingBytes; site.Times += site.PendingTimes; }
            site.PendingBytes = 0;
            site.PendingTimes = 0;
        }
        _pending.Clear();
    }

    /// <summary>The parts that allocated since the last commit or discard, as one line: where a frame left out of the count moved.</summary>
    public string Pending() =>
        _pending.Count == 0 ? "no part" : string.Join(", ", _pending.Select(s => $"{s.Part} {s.Of?.Name ?? "(the stage itself)"} {s.PendingBytes} B"));

    /// <summary>The parts that allocated in committed frames, most bytes first.</summary>
    public IReadOnlyList<Site> Sites() => _sites.Values.Where(s => s.Bytes > 0).OrderByDescending(s => s.Bytes).ToList();
}
