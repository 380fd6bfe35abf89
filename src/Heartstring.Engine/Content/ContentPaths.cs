namespace Heartstring.Engine;

/// <summary>Finds the content folder, so the program and the tests read the same files.</summary>
public static class ContentPaths
{
    private const string Marker = "levels/index.json";

    /// <summary>
    /// The "content" folder beside the program (it is copied there on build), else the first
    /// "content" folder holding levels/index.json up the directory tree from the program (a
    /// checkout's tests and tools). The working directory is not searched, so starting the game
    /// from some other folder never picks up documents that are not the game's own.
    /// </summary>
    public static string Find() => Find(AppContext.BaseDirectory);

    /// <summary>As <see cref="Find()"/>, from <paramref name="programFolder"/>; a missing index is a content problem that names the file.</summary>
    public static string Find(string programFolder)
    {
        for (var dir = new DirectoryInfo(programFolder); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, Marker))) return candidate;
        }
        var expected = Path.Combine(Path.GetFullPath(programFolder), "content", Marker);
        throw new ContentError(new ContentProblem(expected, "", "", 0,
            "the file is missing, and no content folder above the program has one either (the game's levels are listed there)"));
    }
}
