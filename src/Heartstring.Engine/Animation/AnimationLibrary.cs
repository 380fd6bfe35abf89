namespace Heartstring.Engine;

/// <summary>
/// Graphs and clips by name, so that content can give an animator its graph by writing
/// <c>"GraphName": "Bow"</c> (and a clip player its clip by <c>"ClipName"</c>): code-built ones
/// are registered at start-up, documents are read from a folder with <see cref="LoadFolder"/>.
/// Each world has its own, <see cref="Runner.AnimationLibrary"/>.
/// </summary>
public sealed class AnimationLibrary
{
    /// <summary>Graph documents end in this; clip documents beside them are found by the graphs that name them.</summary>
    public const string GraphSuffix = ".graph.json";
    public const string ClipSuffix = ".clip.json";

    private readonly Dictionary<string, AnimationGraph> _graphs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);

    public void RegisterClip(string name, Clip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        _clips[name] = clip;
    }

    public bool TryGetClip(string name, out Clip clip)
    {
        return _clips.TryGetValue(name, out clip!);
    }

    public IReadOnlyCollection<string> ClipNames
    {
        get => _clips.Keys.ToArray();
    }

    public void Register(string name, AnimationGraph graph)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(graph);
        _graphs[name] = graph;
    }

    public bool TryGet(string name, out AnimationGraph graph)
    {
        return _graphs.TryGetValue(name, out graph!);
    }

    public IReadOnlyCollection<string> Names
    {
        get => _graphs.Keys.ToArray();
    }

    /// <summary>
    /// Reads every "*.graph.json" and "*.clip.json" of a folder (its sub-folders included) and
    /// registers each under its file name without the suffix. Every bad document is reported;
    /// the good ones are still registered. Returns the problems (empty when all loaded).
    /// </summary>
    public IReadOnlyList<AnimationDocumentException> LoadFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var problems = new List<AnimationDocumentException>();
        if (!Directory.Exists(folder)) return problems;
        var clips = Directory.GetFiles(folder, "*" + ClipSuffix, SearchOption.AllDirectories);
        Array.Sort(clips, StringComparer.Ordinal);
        foreach (var file in clips)
        {
            try { RegisterClip(Path.GetFileName(file)[..^ClipSuffix.Length], ClipDocument.Load(file)); }
            catch (AnimationDocumentException e) { problems.Add(e); }
        }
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
}
