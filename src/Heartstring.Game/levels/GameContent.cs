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

    /// <summary>The shipped library of the current world.</summary>
    public static ContentLibrary Library =>
        Of(Runner.Current ?? throw new InvalidOperationException("The shipped content belongs to a world; make a Runner first."));

    /// <summary>A library of the documents under <paramref name="folder"/> that also knows the game's code-built templates.</summary>
    public static ContentLibrary Open(string folder)
    {
        var library = new ContentLibrary(folder);
        // Documents place code-built templates by name.
        GameTemplates.RegisterAll(library);
        return library;
    }
}
