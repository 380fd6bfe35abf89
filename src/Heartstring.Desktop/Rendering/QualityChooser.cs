using Heartstring.Engine;

namespace Heartstring.Desktop.Rendering;

/// <summary>
/// Turns the "Quality" setting into the renderer's step each frame. On Auto, before any pick is
/// stored, it draws High and times the 120 frames after the first level is live (real time,
/// whatever the game's clock does); if they held 60 frames a second it keeps High, else Low,
/// and stores the pick.
/// </summary>
internal sealed class QualityChooser
{
    public const int MeasuredFrames = 120;
    /// <summary>A frame counts as on time within this (1/60 s and a little for the timer's jitter).</summary>
    private const double OnTimeSeconds = 1.0 / 60.0 + 0.0015;

    private readonly Runner _runner;
    private readonly Action _onLevelLoaded;
    private LevelsController? _levels;
    private bool _levelLive;
    private int _measured;
    private int _onTime;
    private double _total;
    private bool _first = true;

    public QualityChooser(Runner runner)
    {
        _runner = runner;
        _onLevelLoaded = () => _levelLive = true;
    }

    /// <summary>The step to draw this frame; call once a frame with the last frame's real length.</summary>
    public RenderQuality Update(float lastFrameSeconds)
    {
        var choice = QualitySetting.Get(_runner);
        if (choice == QualityChoice.Auto && QualitySetting.AutoPick(_runner) == null) Measure(lastFrameSeconds);
        return QualitySetting.Effective(_runner) == QualityChoice.Low ? RenderQuality.Low : RenderQuality.High;
    }

    private void Measure(double seconds)
    {
        if (!_levelLive)
        {
            var levels = LevelsController.Instance;
            if (levels != null && !ReferenceEquals(levels, _levels))
            {
                _levels = levels;
                levels.OnLevelLoaded += _onLevelLoaded;
            }
            return;
        }
        // The first frame counted is the one the level went live in, whose length was the load's.
        if (_first) { _first = false; return; }
        _total += seconds;
        if (seconds <= OnTimeSeconds) _onTime++;
        _measured++;
        if (_measured < MeasuredFrames) return;
        double mean = _total / _measured, share = _onTime / (double)_measured;
        var pick = Holds60(mean, share) ? QualityChoice.High : QualityChoice.Low;
        QualitySetting.StoreAutoPick(_runner, pick);
        if (EngineObject.HasReference(_levels)) _levels.OnLevelLoaded -= _onLevelLoaded;
        _runner.Log.Info($"Quality Auto picked {pick}: mean frame {mean * 1000:F1} ms, {share:P0} of {_measured} frames within 1/60 s");
    }

    /// <summary>60 frames a second held: the mean frame within 1/60 s (and a little) and 95 % of frames on time.</summary>
    public static bool Holds60(double meanSeconds, double onTimeShare) => meanSeconds <= OnTimeSeconds && onTimeShare >= 0.95;
}
