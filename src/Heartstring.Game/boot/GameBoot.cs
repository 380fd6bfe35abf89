using System.Collections.Concurrent;
using Heartstring.Engine;

/// <summary>Builds the chosen scene (the main scene from content, or a named one) and starts the game.</summary>
public static class GameBoot
{
    public const string MainSceneName = "main";

    /// <summary>
    /// Scenes that can be started by name (the --scene option); the main scene is one of them.
    /// Hosts add their own (the window's renderer sandbox) before starting. A table of the
    /// program's entry points rather than world state, so it is shared, and safe to add to from
    /// worlds running side by side.
    /// </summary>
    public static readonly ConcurrentDictionary<string, Action<Runner>> Scenes = new(StringComparer.OrdinalIgnoreCase)
    {
        [MainSceneName] = r => BuildMainScene(r),
    };

    /// <summary>
    /// The main scene from its content document (the index's "main"): the game controller
    /// first (later creation hooks read <see cref="GameC.In"/>), the save system, the
    /// levels and the screens. The runner's scene build list becomes the content's, so levels
    /// can also be played as scenes. Returns the game controller's object.
    /// When the document does not load, a headless run fails with the <see cref="ContentError"/>
    /// (the program reports it, see <see cref="ContentFault.Report"/>); a windowed one shows the
    /// problems on screen instead.
    /// </summary>
    public static SceneObject BuildMainScene(Runner runner) => BuildMainScene(runner, null);

    /// <summary>The main scene from <paramref name="content"/> (the shipped content when null).</summary>
    public static SceneObject BuildMainScene(Runner runner, ContentLibrary? content)
    {
        ArgumentNullException.ThrowIfNull(runner);
        try
        {
            var library = content ?? GameContent.For(runner);
            runner.SceneLoading.Catalog = library.CreateCatalog();
            var scene = runner.SceneLoading.LoadNow(0);
            var game = GameC.In(runner);
            if (game == null)
                throw new ContentError(new ContentProblem(scene.Path, "", "", 0, "the main scene has no GameC, so no level ever starts"));
            var controller = LevelsController.In(runner);
            if (controller != null && controller.GetComponent<PrefabLevelsProvider>() is { } provider) provider.BuildOthersOnceInPlay(library.PrebuildLazyLevels);
            return game.Object;
        }
        catch (ContentError e)
        {
            // Every problem goes to the log; standard error gets the one report.
            foreach (var p in e.Problems) runner.Log.ErrorNotEchoed(p.ToString());
            if (LaunchOptions.Of(runner).Headless) throw;
            runner.Log.Error(ContentFault.Report(e));
            return ContentFault.Show(runner, e);
        }
    }

    private static void WatchContent(Runner runner, string folder)
    {
        var host = runner.Create("ContentWatch");
        runner.KeepAcrossLoads(host);
        var watch = host.AddComponent<ContentWatch>();
        watch.Folder = folder;
        watch.Open = GameContent.OpenPrebuilt;
    }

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
        runner.Instances.Set(options);
        runner.Log.MakeRoomForNewLines();
        runner.Log.Info($"Seed {runner.Seed} (--seed {runner.Seed} repeats this run with the same content, screen size and input)");
        runner.Clock.TimeScale = options.TimeScale;
        GameArt.Register(runner);
        build(runner);
        AutoplayQuit.Attach(runner, options);
        if (options.Dev && runner.Tap == null) DigestLog.Attach(runner);
        if (options.Dev && options.Content != null) WatchContent(runner, GameContent.FolderFor(runner));
        if (options.Level is int level) SLS.Data.Game.Level.Value = level;
        WarmFirstLevel(runner);
    }

    /// <summary>
    /// Builds the level the game starts with on a worker while the first frames are drawn, so its
    /// load (two frames on) finds it ready, or nearly, instead of building it in that frame.
    /// </summary>
    private static void WarmFirstLevel(Runner runner)
    {
        var controller = LevelsController.In(runner);
        var provider = controller != null ? controller.GetComponent<PrefabLevelsProvider>() : null;
        if (provider == null || provider.levels.Count == 0 || SLS.Data == null) return;
        int index = LevelsController.WrapIndex(SLS.Data.Game.Level.Value, provider.levels.Count);
        if (index < 0 || provider.levels[index] is not { IsBuilt: false } template) return;
        _ = Task.Run(() =>
        {
            // A level that does not load says so where it is played, as any lazily built one does.
            try { _ = template.Root; }
            catch (ContentError) { }
        });
    }
}
