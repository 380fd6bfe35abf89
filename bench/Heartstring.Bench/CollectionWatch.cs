namespace Heartstring.Bench;

/// <summary>
/// Tells whether the collector paused the program while a frame was counted. The thread's byte
/// count is exact except across such a pause: a pause of a background collection (begun by a
/// level load's garbage or a worker's copy, it runs on beside the next frames) can retire the
/// thread's allocation room, whose unused rest, up to <see cref="MostDrift"/>, then counts as
/// allocated by a frame that allocated nothing. The runtime adds each pause to its total before
/// the program runs on, so a frame whose total stayed put was counted exactly.
/// </summary>
internal sealed class CollectionWatch
{
    /// <summary>The most a pause can add to a frame's count: the allocation room a thread takes at a time.</summary>
    public const long MostDrift = 8 * 1024;

    private TimeSpan _pausedAtBegin;

    /// <summary>Call just before the frame's first byte count.</summary>
    public void Begin() => _pausedAtBegin = GC.GetTotalPauseDuration();

    /// <summary>Call just after the frame's last byte count; true when a pause of the collector met the frame.</summary>
    public bool End() => GC.GetTotalPauseDuration() != _pausedAtBegin;

    /// <summary>
    /// Whether a frame's count may be the collector's and not the frame's: a pause met it and the
    /// count moved by no more than a pause can add. Anything larger is the frame's own.
    /// </summary>
    public static bool MayBeDrift(bool met, long bytes) => met && bytes > 0 && bytes <= MostDrift;
}
