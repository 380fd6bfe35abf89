using Heartstring.Engine;

/// <summary>The game's content: the documents under content/ and the templates built in code, opened once per world.</summary>
public static class GameContent
{
    /// <summary>The shipped library of <paramref name="runner"/>'s world, opened on first use.</summary>
    public static ContentLibrary Of(Runner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        return runner.Instances.GetOrAdd(static () => Open(ContentPaths.Find()));
    }

    /// <summary>The shipped library of the current world; outside any world (a tool, a check of the documents) a library of its own.</summary>
    public static ContentLibrary Library => Runner.Current is { } runner ? Of(runner) : Open(ContentPaths.Find());

    /// <summary>A library of the documents under <paramref name="folder"/> that also knows the game's code-built templates.</summary>
    public static ContentLibrary Open(string folder)
    {
        var library = new ContentLibrary(folder);
        // Documents place code-built templates by name.
        GameTemplates.RegisterAll(library);
        return library;
    }
}
