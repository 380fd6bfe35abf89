namespace Heartstring.Bench;

/// <summary>
/// Tells whether a collection started, ran or ended while a frame was counted. The thread's byte
/// count is exact only while the collector keeps still: a collection that meets the thread
/// between two allocations (a background one, begun by a level load's garbage, runs on for many
/// frames) can add the unused rest of the thread's allocation room, up to 8 kB, to a frame that
/// allocated nothing. Such frames are told apart, not counted as allocating.
/// </summary>
internal sealed class CollectionWatch
{
    private int _started;
    private long _finished = -1;

    /// <summary>Call just before the frame's first byte count.</summary>
    public void Begin()
    {
        _started = GC.CollectionCount(0);
        if (_finished < 0) _finished = LastFinished();
    }

    /// <summary>Call just after the frame's last byte count; true when a collection met the frame.</summary>
    public bool End()
    {
        int startedNow = GC.CollectionCount(0);
        long finishedBefore = _finished;
        _finished = LastFinished(); // allocates a little, outside the counted frame
        return startedNow != _started || finishedBefore < _started || _finished < startedNow;
    }

    private static long LastFinished() => GC.GetGCMemoryInfo(GCKind.Any).Index;
}
