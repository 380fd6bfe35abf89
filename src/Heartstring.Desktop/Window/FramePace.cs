namespace Heartstring.Desktop;

/// <summary>
/// How many fixed simulation frames a drawn frame takes: real time is gathered and spent in
/// whole frames of <see cref="Step"/> seconds, so the simulation runs the same whatever the
/// display's rate (one frame each at 60 Hz, now two and now three at 144 Hz a frame, some
/// drawn frames none). A hitch longer than <see cref="MaxStepsPerDraw"/> frames is let go
/// rather than caught up, as the clock clips a long frame.
/// </summary>
public sealed class FramePace
{
    public const float Step = 1f / 60f;
    public const int MaxStepsPerDraw = 6;

    private const double Slack = 0.002;

    private double _owed;

    /// <summary>One frame for a drawn frame however long it took, owing nothing: for frames whose motion nobody sees.</summary>
    public int OneStep()
    {
        _owed = 0;
        return 1;
    }

    /// <summary>Frames to simulate for a drawn frame that took <paramref name="realSeconds"/>.</summary>
    public int StepsFor(float realSeconds)
    {
        if (!(realSeconds > 0) || float.IsInfinity(realSeconds)) return 0;
        _owed += realSeconds;
        // A frame nearly owed is paid now and the rest owed back, so a 60 Hz display whose frames
        // come a millisecond early or late still takes one step each, not none and then two.
        int steps = (int)((_owed + Slack) / Step);
        if (steps > MaxStepsPerDraw)
        {
            _owed = 0;
            return MaxStepsPerDraw;
        }
        _owed -= steps * (double)Step;
        return steps;
    }
}
