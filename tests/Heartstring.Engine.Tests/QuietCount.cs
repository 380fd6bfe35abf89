using System.Runtime;

namespace Heartstring.Engine.Tests;

/// <summary>
/// Keeps the collector still while a test counts the bytes a frame allocates: a collection that
/// runs mid-count can shift the thread's count by a few bytes no frame allocated.
/// </summary>
internal readonly struct QuietCount : IDisposable
{
    private readonly bool _started;

    private QuietCount(bool started) => _started = started;

    public static QuietCount Begin()
    {
        try { return new QuietCount(GC.TryStartNoGCRegion(64L << 20)); }
        catch (InvalidOperationException) { return default; } // already still
    }

    public void Dispose()
    {
        if (_started && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
    }
}
