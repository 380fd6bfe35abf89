namespace Heartstring.Engine;

/// <summary>
/// The build's scene list: build index 0 is the main scene, then the rest in order. Each entry
/// builds its scene's root objects detached and complete (a <see cref="ContentLibrary"/>
/// document, or code in tests), so a load either adds a whole scene or nothing.
/// </summary>
public sealed class SceneCatalog
{
    private readonly List<Entry> _entries = new();

    private sealed record Entry(string Name, string Path, Func<IReadOnlyList<SceneObject>> Build);

    public int Count => _entries.Count;

    /// <summary>Appends a scene at the next build index.</summary>
    public SceneCatalog Add(string name, string path, Func<IReadOnlyList<SceneObject>> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        if (string.IsNullOrEmpty(path)) path = name;
        if (IndexOf(path) >= 0) throw new ArgumentException($"The build already has a scene at path '{path}' (build index {IndexOf(path)}).", nameof(path));
        _entries.Add(new Entry(name, path, build));
        return this;
    }

    public string NameOf(int buildIndex) => At(buildIndex).Name;
    public string PathOf(int buildIndex) => At(buildIndex).Path;

    /// <summary>The build index of the scene with this path (or name), or -1.</summary>
    public int IndexOf(string pathOrName)
    {
        for (int i = 0; i < _entries.Count; i++) if (_entries[i].Path == pathOrName) return i;
        for (int i = 0; i < _entries.Count; i++) if (_entries[i].Name == pathOrName) return i;
        return -1;
    }

    internal IReadOnlyList<SceneObject> Build(int buildIndex) => At(buildIndex).Build();

    private Entry At(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)_entries.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build has {_entries.Count} scenes (build indices 0..{_entries.Count - 1}).");
        return _entries[buildIndex];
    }
}
