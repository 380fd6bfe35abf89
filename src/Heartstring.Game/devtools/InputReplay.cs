using System.Globalization;
using Heartstring.Engine;

/// <summary>
/// --replay: feeds a recording back frame by frame through the same input path the window uses
/// (the input queue, the screen's size, the time scale, the gyroscope), and after each frame
/// compares the world's digest with the recorded one. The first frame that differs ends the
/// replay with <see cref="Difference"/> saying what differs; otherwise the replay ends at the
/// recording's last frame with <see cref="Matched"/> set.
/// </summary>
public sealed class InputReplay : IFrameTap, IDisposable
{
    private readonly Runner _runner;
    private readonly RecordingFormat.Recording _recording;
    private readonly StateDigest _digest;
    private int _next;

    public InputReplay(Runner runner, RecordingFormat.Recording recording)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(recording);
        _runner = runner;
        _recording = recording;
        _digest = new StateDigest(runner);
    }

    /// <summary>How the first differing frame differs; null while every digest has matched.</summary>
    public string? Difference { get; private set; }

    /// <summary>The replay reached the recording's last frame with every digest matching.</summary>
    public bool Matched { get; private set; }

    /// <summary>Digests compared so far.</summary>
    public int DigestsChecked { get; private set; }

    public long LastFrame => _recording.LastFrame;

    /// <summary>The recording's window paused or went on (the window shows it; the time scale follows from the recording anyway).</summary>
    public event Action<bool>? PauseChanged;

    public void BeforeFrame(long frame)
    {
        var events = _recording.Events;
        for (; _next < events.Count && events[_next].Frame <= frame; _next++)
        {
            var e = events[_next];
            switch (e.Kind)
            {
                case RecordingFormat.EventKind.Input: _runner.Input.Feed(e.Input); break;
                case RecordingFormat.EventKind.Screen: _runner.Interface.ScreenSize = new(e.Value.X, e.Value.Y); break;
                case RecordingFormat.EventKind.TimeScale: _runner.Clock.TimeScale = e.Value.X; break;
                case RecordingFormat.EventKind.Tilt: _runner.Input.Gyroscope.SetRotationRate(e.Value); break;
                case RecordingFormat.EventKind.Pause: PauseChanged?.Invoke(e.On); break;
            }
        }
    }

    public void AfterFrame(long frame)
    {
        if (Difference != null || Matched) return;
        if (_recording.Digests.TryGetValue(frame, out var want))
        {
            _digest.Take();
            DigestsChecked++;
            var differs = Compare(want);
            if (differs != null)
            {
                Difference = $"the replay differs from the recording at frame {frame}: {differs}";
                _runner.Log.Info(Difference);
                _runner.RequestQuit();
                return;
            }
        }
        if (frame % DigestLog.Every == 0)
        {
            if (!_recording.Digests.ContainsKey(frame)) _digest.Take();
            _runner.Log.Info(_digest.Describe(frame));
        }
        if (frame >= _recording.LastFrame)
        {
            Matched = true;
            _runner.Log.Info($"Replay: {frame} frames, {DigestsChecked} digests, every one as recorded");
            _runner.RequestQuit();
        }
    }

    private string? Compare(in RecordingFormat.Digest want)
    {
        var parts = new List<string>();
        if (want.Bodies != _digest.Bodies) parts.Add($"body positions (recorded {want.Bodies:x16}, replayed {_digest.Bodies:x16})");
        if (want.Saved != _digest.Saved) parts.Add($"saved values (recorded {want.Saved:x16}, replayed {_digest.Saved:x16})");
        if (want.Stages != _digest.Stages) parts.Add($"characters left per stage (recorded {want.Stages}, replayed {_digest.Stages})");
        if (want.Pairs != _digest.Pairs) parts.Add(string.Create(CultureInfo.InvariantCulture, $"pairs judged (recorded {want.Pairs}, replayed {_digest.Pairs})"));
        if (want.Ties != _digest.Ties) parts.Add(string.Create(CultureInfo.InvariantCulture, $"characters tied (recorded {want.Ties}, replayed {_digest.Ties})"));
        return parts.Count == 0 ? null : string.Join("; ", parts);
    }

    public void Dispose() => _digest.Dispose();
}
