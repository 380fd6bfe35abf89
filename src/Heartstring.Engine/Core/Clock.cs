namespace Heartstring.Engine;

/// <summary>
/// Frame time. Scaled time (<see cref="Time"/>, <see cref="DeltaTime"/>) follows
/// <see cref="TimeScale"/>; unscaled time does not. The only place the game reads time.
/// </summary>
public sealed class Clock
{
    /// <summary>Longest frame the simulation accepts; a longer hitch is clipped so physics does not spiral.</summary>
    public const float MaxFrameDelta = 0.1f;

    private float _timeScale = 1f;

    public float Time { get; private set; }
    public float UnscaledTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedStep { get; set; } = 0.02f;

    /// <summary>Most physics steps one frame may take; the rest of the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;

    /// <summary>Frames per second the window should aim for; -1 means "as the platform likes".</summary>
    public int TargetFrameRate { get; set; } = -1;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    private int _heldFrames;

    /// <summary>Frames still to run with game time standing still (see <see cref="Hold"/>).</summary>
    public int HeldFrames => _heldFrames;

    /// <summary>
    /// Stops game time for the next <paramref name="frames"/> frames (a hit-stop) without touching
    /// <see cref="TimeScale"/>: the hold is a factor of its own, so whatever scale is set before,
    /// during or after it (a pause included) is the one that runs when it ends. A longer hold
    /// already running is kept.
    /// </summary>
    public void Hold(int frames)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), frames, "A hold lasts 0 frames or more.");
        if (frames > _heldFrames) _heldFrames = frames;
    }

    internal float PhysicsBacklog;

    internal void Advance(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "A frame lasts 0 seconds or more.");
        dt = MathF.Min(dt, MaxFrameDelta);
        FrameCount++;
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        float scale = _timeScale;
        if (_heldFrames > 0) { _heldFrames--; scale = 0f; }
        DeltaTime = dt * scale;
        Time += DeltaTime;
        PhysicsBacklog += DeltaTime;
    }
}
