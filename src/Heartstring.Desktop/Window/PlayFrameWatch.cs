using System.Diagnostics;
using System.Globalization;
using Heartstring.Engine;

namespace Heartstring.Desktop;

/// <summary>
/// Times every drawn frame of play: each frame shown while no loading cover is up, from the
/// first level's uncovering to the end of the run. The slowest of them goes to the log at the
/// end (the play-hitch benchmark reads it) with what happened in it (collections, compiling,
/// simulation steps), and how many took longer than a 60 Hz frame.
/// </summary>
internal sealed class PlayFrameWatch
{
    /// <summary>The start of the log line that gives the slowest frame of play.</summary>
    public const string Prefix = "Play frames:";

    /// <summary>A frame at 60 Hz, in milliseconds.</summary>
    public const double FrameMs = 1000.0 / 60.0;

    /// <summary>Past this a frame has missed the next one's turn, which a player sees as a stall.</summary>
    public const double StallMs = 1.5 * FrameMs;

    private readonly Runner _runner;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _last = -1;
    private long _frame;
    private int _frames, _overFrame, _overStall;
    private double _slowest;
    private long _slowestFrame;
    private int _slowestSteps;
    private int _gen0, _gen1, _gen2;
    private TimeSpan _jit;
    private readonly int[] _slowGc = new int[3];
    private double _slowJitMs;

    public PlayFrameWatch(Runner runner) => _runner = runner;

    /// <summary>Called once a drawn frame has been shown, with the simulation steps it took.</summary>
    public void FrameShown(int steps)
    {
        long now = _clock.ElapsedTicks;
        _frame++;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        // Only frames whose start and end both show the level: a cover's frames are the level change's.
        bool playing = !CoverFrameWatch.CoverShows() && _frame > 1;
        if (playing && _last >= 0)
        {
            double ms = (now - _last) * 1000.0 / Stopwatch.Frequency;
            _frames++;
            if (ms > FrameMs) _overFrame++;
            if (ms > StallMs) _overStall++;
            if (ms > _slowest)
            {
                _slowest = ms;
                _slowestFrame = _frame;
                _slowestSteps = steps;
                _slowGc[0] = g0 - _gen0;
                _slowGc[1] = g1 - _gen1;
                _slowGc[2] = g2 - _gen2;
                _slowJitMs = (jit - _jit).TotalMilliseconds;
            }
        }
        _last = playing ? now : -1;
        _gen0 = g0; _gen1 = g1; _gen2 = g2;
        _jit = jit;
    }

    public void Report()
    {
        if (_frames == 0) return;
        string what = string.Format(CultureInfo.InvariantCulture, "collections gen0 {0} gen1 {1} gen2 {2}, compiling on the main thread {3:F1} ms, {4} steps",
            _slowGc[0], _slowGc[1], _slowGc[2], _slowJitMs, _slowestSteps);
        _runner.Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} {1}, slowest {2:F1} ms (frame {3}: {4}), over {5:F1} ms {6}, over {7:F1} ms {8}",
            Prefix, _frames, _slowest, _slowestFrame, what, FrameMs, _overFrame, StallMs, _overStall));
    }
}
