using System.Buffers;

namespace Heartstring.Engine;

// Flushing from play: the file is built on the calling thread into a reused buffer and written
// (temporary file, forced to the disk, renamed over the old one) by a pool thread, so a frame
// neither waits for the disk nor allocates for it. One write runs at a time; a newer document
// handed over meanwhile replaces the one waiting. A crash at any moment leaves the last file
// that was renamed into place, which is always whole. A failed write is logged by the next
// flush on the calling thread, and that flush writes again.
public sealed partial class KeyValueStore : IThreadPoolWorkItem
{
    private readonly object _gate = new();
    private ArrayBufferWriter<byte> _waiting = new(1024);
    private ArrayBufferWriter<byte> _writing = new(1024);
    private bool _hasWaiting;
    private bool _queued;
    private string? _backgroundFailure;

    /// <summary>
    /// Like <see cref="Flush"/>, but the disk work happens on another thread: this returns once
    /// the file's bytes are handed over. <see cref="Flush"/> and <see cref="WaitForWrites"/> wait
    /// for it.
    /// </summary>
    public void FlushInBackground()
    {
        ReportBackgroundFailure();
        if (_path == null || !IsDirty || _folderInPlace) return;
        if (_unreadableInPlace)
        {
            Flush();
            return;
        }
        if (!Serialise()) return;
        lock (_gate)
        {
            _waiting.ResetWrittenCount();
            _waiting.Write(_buffer.WrittenSpan);
            _hasWaiting = true;
            IsDirty = false;
            if (_queued) return;
            _queued = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Waits until every write handed over has landed or failed; a failure is logged here.</summary>
    public void WaitForWrites()
    {
        lock (_gate)
        {
            while (_queued) Monitor.Wait(_gate);
        }
        ReportBackgroundFailure();
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            lock (_gate)
            {
                if (!_hasWaiting)
                {
                    _queued = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                (_waiting, _writing) = (_writing, _waiting);
                _hasWaiting = false;
            }
            var message = WriteFile(_writing.WrittenSpan);
            lock (_gate)
            {
                if (message == null) WriteCount++;
                else _backgroundFailure = message;
            }
        }
    }

    private void ReportBackgroundFailure()
    {
        string? failure;
        lock (_gate)
        {
            failure = _backgroundFailure;
            _backgroundFailure = null;
            // What did not land is written again by the next flush, unless a newer one is on its way.
            if (failure != null && !_hasWaiting) IsDirty = true;
        }
        if (failure != null) _log.Error($"Could not save {FileName}: {failure}");
    }
}
