namespace Heartstring.Desktop;

/// <summary>How the window runs: size, how long, what to save at the end.</summary>
public sealed class WindowOptions
{
    /// <summary>Window width in pixels at start (portrait by default; any aspect works).</summary>
    public int Width { get; init; } = 450;

    /// <summary>Window height in pixels at start.</summary>
    public int Height { get; init; } = 800;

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

    /// <summary>Frame rate cap when the game asks for none (Clock.TargetFrameRate is -1); 0 is uncapped.</summary>
    public int DefaultFrameRate { get; init; } = 60;

    internal void Validate()
    {
        if (Width < 64 || Height < 64)
            throw new ArgumentOutOfRangeException(nameof(Width), $"{Width} x {Height}", "The window needs at least 64 x 64 pixels.");
        if (Frames is < 1)
            throw new ArgumentOutOfRangeException(nameof(Frames), Frames, "Run at least 1 frame, or leave it unset to run until closed.");
        if (!(TimeScale >= 0) || float.IsInfinity(TimeScale))
            throw new ArgumentOutOfRangeException(nameof(TimeScale), TimeScale, "Time scale is 0 or more.");
        if (DefaultFrameRate < 0)
            throw new ArgumentOutOfRangeException(nameof(DefaultFrameRate), DefaultFrameRate, "Frame rate is 0 (uncapped) or more.");
    }
}
