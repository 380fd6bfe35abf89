using System.Diagnostics;
using System.Globalization;
using Heartstring.Engine;

namespace Heartstring.Desktop;

/// <summary>
/// Times every drawn frame of a level change: from the first frame shown until the first level
/// is uncovered, then each stretch in which the loading cover shows. The slowest of them goes
/// to the log at the end of the run (the level-change benchmark reads it), with the frame it was.
/// </summary>
internal sealed class CoverFrameWatch
{
    /// <summary>The start of the log line that gives the slowest level-change frame.</summary>
    public const string Prefix = "Level change frames:";

    private readonly Runner _runner;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _last = -1;
    private bool _uncovered;
    private int _frames;
    private double _slowest;
    private long _slowestFrame;
    private long _frame;

    public CoverFrameWatch(Runner runner) => _runner = runner;

    /// <summary>Called once a drawn frame has been shown.</summary>
    public void FrameShown()
    {
        long now = _clock.ElapsedTicks;
        _frame++;
        bool covering = CoverShows();
        // The first frame's own time is the start's; frames are timed from the first one shown.
        if (_last >= 0 && (covering || !_uncovered))
        {
            double ms = (now - _last) * 1000.0 / Stopwatch.Frequency;
            _frames++;
            if (ms > _slowest) { _slowest = ms; _slowestFrame = _frame; }
        }
        if (!covering && _frame > 1) _uncovered = true;
        _last = now;
    }

    /// <summary>Whether the loading cover shows at all this frame (any alpha above 0).</summary>
    internal static bool CoverShows()
    {
        var menu = MenuUI.Instance;
        var cover = menu != null ? menu.blackImage : null;
        return cover != null && cover.Alpha > 0f;
    }

    public void Report()
    {
        if (_frames == 0) return;
        _runner.Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} {1}, slowest {2:F1} ms (frame {3})", Prefix, _frames, _slowest, _slowestFrame));
    }
}
