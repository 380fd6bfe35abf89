using Heartstring.Engine;

/// <summary>Builds the game's scenes in code until their content documents replace them, and starts the game.</summary>
public static class GameBoot
{
    public const string MainSceneName = "main";

    /// <summary>The options the game was started with (defaults until <see cref="Start"/>); developer tools and autoplay read them.</summary>
    public static LaunchOptions Launch { get; private set; } = new();

    /// <summary>
    /// Scenes that can be started by name (the --scene option); the main scene is one of them.
    /// Hosts add their own (the window's renderer sandbox) before starting.
    /// </summary>
    public static readonly Dictionary<string, Action<Runner>> Scenes = new(StringComparer.OrdinalIgnoreCase)
    {
        [MainSceneName] = r => BuildMainScene(r),
    };

    /// <summary>
    /// The main scene: the game controller first (later creation hooks read
    /// <see cref="GameC.Instance"/>), then the save system, then the levels. Returns the game controller's object.
    /// </summary>
    public static SceneObject BuildMainScene(Runner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var game = runner.Create("GameC");
        game.AddComponent<GameC>();
        var save = runner.Create("SaveLoadSystem");
        save.AddComponent<SaveLoadSystem>();
        GameContent.AddLevels(runner);
        return game;
    }

    internal static void ResetStatics() => Launch = new();

    /// <summary>
    /// Builds the chosen scene and applies the launch options that concern the game. The first
    /// level starts two frames later, so the saved level set here is the one it plays.
    /// Throws <see cref="ArgumentException"/> for a scene name that does not exist.
    /// </summary>
    public static void Start(Runner runner, LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(options);
        var name = options.Scene ?? MainSceneName;
        if (!Scenes.TryGetValue(name, out var build))
            throw new ArgumentException($"There is no scene named '{name}'; known scenes: {string.Join(", ", Scenes.Keys)}.", nameof(options));
        Launch = options;
        runner.Clock.TimeScale = options.TimeScale;
        build(runner);
        if (options.Level is int level) SLS.Data.Game.Level.Value = level;
    }
}
