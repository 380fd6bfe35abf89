namespace Heartstring.Engine;

/// <summary>
/// Graphs by name, so that content can give an animator its graph by writing
/// <c>"GraphName": "Bow"</c>: code-built graphs are registered at start-up, documents are read
/// from a folder with <see cref="LoadFolder"/>. Process-wide like the content builders; tests
/// call <see cref="Clear"/>.
/// </summary>
public static class AnimationLibrary
{
    /// <summary>Graph documents end in this; clip documents beside them are found by the graphs that name them.</summary>
    public const string GraphSuffix = ".graph.json";

    private static readonly Dictionary<string, AnimationGraph> Graphs = new(StringComparer.Ordinal);

    public static void Register(string name, AnimationGraph graph)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(graph);
        lock (Graphs) Graphs[name] = graph;
    }

    public static bool TryGet(string name, out AnimationGraph graph)
    {
        lock (Graphs) return Graphs.TryGetValue(name, out graph!);
    }

    public static IReadOnlyCollection<string> Names
    {
        get { lock (Graphs) return Graphs.Keys.ToArray(); }
    }

    /// <summary>
    /// Reads every "*.graph.json" of a folder (its sub-folders included) and registers each graph
    /// under the file name without the suffix. Every bad document is reported; the good ones
    /// are still registered. Returns the problems (empty when all loaded).
    /// </summary>
    public static IReadOnlyList<AnimationDocumentException> LoadFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var problems = new List<AnimationDocumentException>();
        if (!Directory.Exists(folder)) return problems;
        var files = Directory.GetFiles(folder, "*" + GraphSuffix, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                var name = Path.GetFileName(file);
                Register(name[..^GraphSuffix.Length], GraphDocument.Load(file));
            }
            catch (AnimationDocumentException e) { problems.Add(e); }
        }
        return problems;
    }

    public static void Clear()
    {
        lock (Graphs) Graphs.Clear();
    }
}
