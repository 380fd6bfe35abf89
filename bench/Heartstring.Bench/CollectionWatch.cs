namespace Heartstring.Bench;

/// <summary>
/// Tells whether a collection started, ran or ended while a frame was counted. The thread's byte
/// count is exact only while the collector keeps still: a background collection (begun by a
/// level load's garbage, it runs on beside the next frames) can add the unused rest of the
/// thread's allocation room, up to 8 kB, to a frame that allocated nothing, about once per
/// collection. Such frames are told apart, not counted as allocating.
/// </summary>
internal sealed class CollectionWatch
{
    private int _startedAtBegin;
    private bool _runningAtBegin;
    // Full collections begun (the runtime counts them as they start) and seen to end (the index of
    // the last background and the last blocking one, looked at every frame).
    private int _fullSeenEnded = -1;
    private long _lastBackground = -1, _lastBlocking = -1;

    /// <summary>Call just before the frame's first byte count.</summary>
    public void Begin()
    {
        if (_fullSeenEnded < 0) Look();
        _startedAtBegin = GC.CollectionCount(0);
        _runningAtBegin = FullRunning;
    }

    /// <summary>Call just after the frame's last byte count; true when a collection met the frame.</summary>
    public bool End()
    {
        bool startedDuring = GC.CollectionCount(0) != _startedAtBegin;
        bool ended = Look(); // allocates a little, outside the counted frame
        return startedDuring || _runningAtBegin || ended || FullRunning;
    }

    private bool FullRunning => GC.CollectionCount(2) > _fullSeenEnded;

    // True when a full collection was seen to end since the last look.
    private bool Look()
    {
        long background = GC.GetGCMemoryInfo(GCKind.Background).Index;
        long blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
        bool first = _fullSeenEnded < 0;
        int ends = first ? 0 : (background != _lastBackground ? 1 : 0) + (blocking != _lastBlocking ? 1 : 0);
        _lastBackground = background;
        _lastBlocking = blocking;
        // Taken as still at the first look; a collection running then is set right when it ends.
        int started = GC.CollectionCount(2);
        _fullSeenEnded = first ? started : Math.Min(started, _fullSeenEnded + ends);
        return ends > 0;
    }
}
