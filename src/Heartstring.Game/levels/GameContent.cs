using Heartstring.Engine;

/// <summary>The shipped content folder, read once per process (its documents are data and never change while running).</summary>
public static class GameContent
{
    private static ContentLibrary? _library;

    /// <summary>The library of content/ beside the program (or up the tree in a checkout).</summary>
    public static ContentLibrary Library => _library ??= Open();

    private static ContentLibrary Open()
    {
        // Documents place code-built templates by name, so those must be known first.
        GameTemplates.RegisterAll();
        return new ContentLibrary(ContentPaths.Find());
    }

    /// <summary>
    /// Adds the levels object to a main scene built in code: the template provider with the
    /// levels of the index, beside the levels controller. Throws <see cref="ContentError"/> when a
    /// level document does not load.
    /// </summary>
    public static LevelsController AddLevels(Runner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var levels = Library.LevelTemplates();
        var host = runner.Create("Levels");
        host.AddComponent<PrefabLevelsProvider>().levels.AddRange(levels);
        return host.AddComponent<LevelsController>();
    }
}
