using Heartstring.Engine;

/// <summary>
/// How the program was asked to run, read from its command line. The game's start
/// (<see cref="GameBoot.Start"/>) keeps them in the world's registry and applies what concerns
/// the game; the host applies the rest.
/// </summary>
public sealed record LaunchOptions
{
    private static readonly LaunchOptions Defaults = new();

    /// <summary>The options <paramref name="runner"/>'s world was started with; the defaults before a start.</summary>
    public static LaunchOptions Of(Runner runner) => runner.Instances.Get<LaunchOptions>() ?? Defaults;

    /// <summary>No window and no audio; frames are simulated at <see cref="HeadlessFrameTime"/>.</summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; null runs until something asks to quit.</summary>
    public int? Frames { get; init; }

    /// <summary>Folder of prefs.json, log.txt, analytics.jsonl and screenshots.</summary>
    public string DataDir { get; init; } = "";

    /// <summary>Saved level index to set before the first level starts.</summary>
    public int? Level { get; init; }

    public float TimeScale { get; init; } = 1f;

    /// <summary>Window size at start (windowed only); null opens it as it was last closed.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>PNG of the last frame (windowed only).</summary>
    public string? Screenshot { get; init; }

    /// <summary>A named scene to start instead of the main scene.</summary>
    public string? Scene { get; init; }

    /// <summary>Developer tools shown.</summary>
    public bool Dev { get; init; }

    /// <summary>A built-in player plays the levels.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Quit once this many levels have been won.</summary>
    public int? QuitAfterLevels { get; init; }

    /// <summary>WAV file that receives the game's mixed sound (headless too); null records nothing.</summary>
    public string? RecordAudio { get; init; }

    /// <summary>Content folder to play from instead of the shipped one (--content); null plays the shipped content.</summary>
    public string? Content { get; init; }

    /// <summary>File that receives the run's input recording (--record-input); null records nothing.</summary>
    public string? RecordInput { get; init; }

    /// <summary>Recording to play back (--replay); null plays as usual. A built-in player never plays during a replay: the recording holds its input.</summary>
    public string? Replay { get; init; }

    /// <summary>Seed of the world's random source; null picks one (and the log says which, so the run can be repeated).</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Every frame of the simulation is this long, headless or in a window: the window steps as
    /// many of them as real time asks for, so a run depends only on its seed, content, screen
    /// size and input, never on how fast the machine draws.
    /// </summary>
    public const float HeadlessFrameTime = 1f / 60f;
}
