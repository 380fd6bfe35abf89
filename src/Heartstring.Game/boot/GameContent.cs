using Heartstring.Engine;

/// <summary>
/// The game's content: the documents under content/ and the templates built in code. The
/// shipped documents never change while the program runs, so their library is read once per
/// process and every world builds from it (it is safe to share).
/// </summary>
public static class GameContent
{
    private static readonly Lazy<ContentLibrary> Shipped = new(() => OpenShipped(ContentPaths.Find()));

    // The main scene names every level. The shipped levels are proven by their tests before
    // they ship, so each is built when first played, and once the first one is in play (GameBoot
    // hands the prebuild to PrefabLevelsProvider), the rest one by one on another thread: the
    // start waits for none of the hundred, and play does not feel them.
    private static ContentLibrary OpenShipped(string folder)
    {
        var library = Open(folder);
        library.BuildLevelsLazily(() => Open(folder), PrebuildPause);
        return library;
    }

    private static int Threads => Math.Min(Environment.ProcessorCount, 8);

    // A level takes some 10-20 ms to build; this pause after each keeps the building's
    // collections small and rare, and still has every level ready within half a minute, long
    // before the first few are won (the next one is copied ahead anyway).
    private static readonly TimeSpan PrebuildPause = TimeSpan.FromMilliseconds(100);

    // A folder of a level builder's own is built whole, side by side, before its main scene, so
    // a mistake in any level is reported at the start, where it was placed from.
    public static ContentLibrary OpenPrebuilt(string folder)
    {
        var library = Open(folder);
        library.PrebuildLevels(() => Open(folder), Threads);
        return library;
    }

    /// <summary>The library of content/ beside the program (or up the tree in a checkout).</summary>
    public static ContentLibrary Library => Shipped.Value;

    /// <summary>
    /// The content <paramref name="runner"/>'s world plays: the folder of its --content, read
    /// once for the world, else the shipped library.
    /// </summary>
    public static ContentLibrary For(Runner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var folder = LaunchOptions.Of(runner).Content;
        if (folder == null) return Library;
        var own = runner.Instances.Get<ContentLibrary>();
        if (own == null || own.Folder != Path.GetFullPath(folder))
        {
            own = OpenPrebuilt(Path.GetFullPath(folder));
            runner.Instances.Set(own);
        }
        return own;
    }

    /// <summary>The folder <paramref name="runner"/>'s world plays from.</summary>
    public static string FolderFor(Runner runner) => LaunchOptions.Of(runner).Content is { } folder ? Path.GetFullPath(folder) : ContentPaths.Find();

    /// <summary>A library of the documents under <paramref name="folder"/> that also knows the game's code-built templates.</summary>
    public static ContentLibrary Open(string folder)
    {
        var library = new ContentLibrary(folder);
        // Documents place code-built templates by name.
        GameTemplates.RegisterAll(library);
        return library;
    }
}
