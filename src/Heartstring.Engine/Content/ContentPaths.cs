namespace Heartstring.Engine;

/// <summary>Finds the content folder, so the program and the tests read the same files.</summary>
public static class ContentPaths
{
    private const string Marker = "levels/index.json";

    /// <summary>
    /// The "content" folder beside the program (it is copied there on build), else the first
    /// "content" folder holding levels/index.json up the directory tree from the program or the
    /// working directory (a checkout).
    /// </summary>
    public static string Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, Marker))) return candidate;
            }
        }
        throw new DirectoryNotFoundException(
            $"No content folder with {Marker} beside {AppContext.BaseDirectory} or above it, nor above {Directory.GetCurrentDirectory()}.");
    }
}
