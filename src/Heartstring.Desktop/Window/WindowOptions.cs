namespace Heartstring.Desktop;

/// <summary>How the window runs: size, how long, what to save at the end.</summary>
public sealed class WindowOptions
{
    /// <summary>Window size in pixels at start (any aspect works); null opens it where and as large as it was last closed.</summary>
    public (int Width, int Height)? Size { get; init; }

    public string Title { get; init; } = "Heartstring";

    /// <summary>Quit after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG of the last frame, written just before quitting; null writes none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Game time scale at start (Esc pauses on top of it).</summary>
    public float TimeScale { get; init; } = 1f;

    /// <summary>Developer tools: frame counter and the log window open at start.</summary>
    public bool Dev { get; init; }

    /// <summary>Folder for F12 screenshots; null uses the runner's data folder, else the working directory.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>WAV file that receives the game's mixed sound, frame by frame; null records nothing.</summary>
    public string? RecordAudio { get; init; }

    /// <summary>Frame rate cap when the game asks for none (Clock.TargetFrameRate is -1); 0 is uncapped.</summary>
    public int DefaultFrameRate { get; init; } = 60;

    /// <summary>
    /// Work the first level's frames wait for (the throwaway world compiling the game's code): a
    /// run without a frame count holds its simulation after the first frame, under the loading
    /// cover, until it is done, so the level's first frames do not compile it themselves.
    /// </summary>
    public Task? HeadStart { get; init; }

    internal void Validate()
    {
        if (Size is { } s && !WindowPlacement.IsValidSize(s.Width, s.Height))
            throw new ArgumentOutOfRangeException(nameof(Size), $"{s.Width} x {s.Height}",
                $"The window is {WindowPlacement.MinWidth} x {WindowPlacement.MinHeight} to {WindowPlacement.MaxSide} x {WindowPlacement.MaxSide} pixels.");
        if (Frames is < 1)
            throw new ArgumentOutOfRangeException(nameof(Frames), Frames, "Run at least 1 frame, or leave it unset to run until closed.");
        if (!(TimeScale >= 0) || float.IsInfinity(TimeScale))
            throw new ArgumentOutOfRangeException(nameof(TimeScale), TimeScale, "Time scale is 0 or more.");
        if (DefaultFrameRate < 0)
            throw new ArgumentOutOfRangeException(nameof(DefaultFrameRate), DefaultFrameRate, "Frame rate is 0 (uncapped) or more.");
    }
}
