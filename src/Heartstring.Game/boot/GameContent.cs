using Heartstring.Engine;

/// <summary>
/// The game's content: the documents under content/ and the templates built in code. The
/// shipped documents never change while the program runs, so their library is read once per
/// process and every world builds from it (it is safe to share).
/// </summary>
public static class GameContent
{
    private static readonly Lazy<ContentLibrary> Shipped = new(() => OpenShipped(ContentPaths.Find()));

    // The main scene takes every level, so the shipped levels are all built up front, side by side.
    private static ContentLibrary OpenShipped(string folder)
    {
        var library = Open(folder);
        library.PrebuildLevels(() => Open(folder), Math.Min(Environment.ProcessorCount, 8));
        return library;
    }

    /// <summary>The library of content/ beside the program (or up the tree in a checkout).</summary>
    public static ContentLibrary Library => Shipped.Value;

    /// <summary>A library of the documents under <paramref name="folder"/> that also knows the game's code-built templates.</summary>
    public static ContentLibrary Open(string folder)
    {
        var library = new ContentLibrary(folder);
        // Documents place code-built templates by name.
        GameTemplates.RegisterAll(library);
        return library;
    }
}
