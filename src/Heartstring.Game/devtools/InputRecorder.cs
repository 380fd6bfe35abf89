using System.Numerics;
using System.Text.Json;
using Heartstring.Engine;

/// <summary>
/// --record-input: writes what the run starts from, every input event with the frame it is
/// dispatched in (read off the input queue as the frame begins, so the window's finger, keys
/// and controller, and a built-in player's drags, are all there as the game got them), each
/// change of the screen's size, the time scale and the gyroscope, and each frame's state digest
/// (<see cref="RecordingFormat"/>). The digest also goes to the log once a second.
/// </summary>
public sealed class InputRecorder : IFrameTap, IDisposable
{
    private readonly Runner _runner;
    private readonly Stream _stream;
    private readonly Utf8JsonWriter _writer;
    private readonly StateDigest _digest;
    private readonly RecordingFormat.Header _start;
    private bool _headerWritten;
    private bool _finished;
    private Vector2 _screen = new(float.NaN);
    private float _timeScale = float.NaN;
    private Vector3 _tilt;

    /// <summary>
    /// Starts recording <paramref name="runner"/> into <paramref name="stream"/> (left open; the
    /// caller completes the file once <see cref="Finish"/> has run). Made before the game starts,
    /// so the saved values it keeps are those the run begins from.
    /// </summary>
    public InputRecorder(Runner runner, Stream stream, string contentFolder, LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(options);
        _runner = runner;
        _stream = stream;
        _writer = new Utf8JsonWriter(stream);
        _digest = new StateDigest(runner);
        _start = new RecordingFormat.Header
        {
            Version = RunIdentity.Version,
            Content = RunIdentity.ContentDigest(contentFolder),
            Seed = runner.Seed,
            Screen = runner.Interface.ScreenSize,
            Level = options.Level,
            Scene = options.Scene,
            Store = runner.Store.Snapshot(),
        };
        runner.Quitting += Finish;
    }

    /// <summary>Frames written so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The window paused or went on; recorded for the frame about to run (its look; the time scale is recorded anyway).</summary>
    public void NotePause(bool on)
    {
        if (_finished || !_headerWritten) return;
        Line(w => RecordingFormat.WriteEvent(w, new RecordingFormat.Event(_runner.Clock.FrameCount + 1, RecordingFormat.EventKind.Pause, On: on)));
    }

    public void BeforeFrame(long frame)
    {
        if (_finished) return;
        if (!_headerWritten)
        {
            // The screen the first frame is simulated on; the host has set it by now.
            var start = _start with { Screen = _runner.Interface.ScreenSize };
            Line(w => RecordingFormat.WriteHeader(w, start));
            _headerWritten = true;
        }
        var screen = _runner.Interface.ScreenSize;
        if (screen != _screen)
        {
            _screen = screen;
            Write(new RecordingFormat.Event(frame, RecordingFormat.EventKind.Screen, Value: new Vector3(screen, 0)));
        }
        float scale = _runner.Clock.TimeScale;
        if (!scale.Equals(_timeScale))
        {
            _timeScale = scale;
            Write(new RecordingFormat.Event(frame, RecordingFormat.EventKind.TimeScale, Value: new Vector3(scale, 0, 0)));
        }
        var tilt = _runner.Input.Gyroscope.FedRate;
        if (tilt != _tilt)
        {
            _tilt = tilt;
            Write(new RecordingFormat.Event(frame, RecordingFormat.EventKind.Tilt, Value: tilt));
        }
        var input = _runner.Input;
        for (int i = 0; i < input.PendingEventCount; i++)
            Write(new RecordingFormat.Event(frame, RecordingFormat.EventKind.Input, input.PendingAt(i)));
    }

    public void AfterFrame(long frame)
    {
        if (_finished) return;
        _digest.Take();
        var d = new RecordingFormat.Digest(_digest.Bodies, _digest.Saved, _digest.Stages, _digest.Pairs, _digest.Ties);
        Line(w => RecordingFormat.WriteDigest(w, frame, d));
        Frames = frame;
        if (frame % DigestLog.Every == 0)
        {
            _runner.Log.Info(_digest.Describe(frame));
            // Once a second on the disk, so a run that dies keeps most of its recording.
            _stream.Flush();
        }
    }

    /// <summary>Writes the end line and flushes; the run's last frame is the end. Runs when the world quits; again is harmless.</summary>
    public void Finish()
    {
        if (_finished) return;
        if (_headerWritten) Line(w => RecordingFormat.WriteEnd(w, Frames));
        _finished = true;
        _stream.Flush();
        _runner.Log.Info($"Input recording: {Frames} frames");
    }

    public void Dispose()
    {
        Finish();
        _runner.Quitting -= Finish;
        _digest.Dispose();
        _writer.Dispose();
    }

    private void Write(in RecordingFormat.Event e)
    {
        var copy = e;
        Line(w => RecordingFormat.WriteEvent(w, copy));
    }

    private void Line(Action<Utf8JsonWriter> write)
    {
        _writer.Reset(_stream);
        write(_writer);
        _writer.Flush();
        _stream.WriteByte((byte)'\n');
    }
}
