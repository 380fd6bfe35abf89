namespace Heartstring.Engine;

/// <summary>A set of root objects loaded together; unloading it destroys them.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(Runner runner, string name, int buildIndex, string path)
    {
        Runner = runner;
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
    }

    public Runner Runner { get; }
    public string Name { get; }
    /// <summary>Index in the build's scene list, or -1 for scenes made at run time.</summary>
    public int BuildIndex { get; }
    /// <summary>Where the scene came from (its document path or a made-up name).</summary>
    public string Path { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
        o.SetRootScene(this);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Adds a detached root object to this scene, making it live (creation hooks run inside the call).</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Transform.Parent != null) throw new ArgumentException($"'{root.Name}' has a parent; only roots join a scene.", nameof(root));
        if (root.Scene != null) throw new ArgumentException($"'{root.Name}' already belongs to scene '{root.Scene.Name}'.", nameof(root));
        AddRoot(root);
        if (IsLoaded && root.ActiveInHierarchy) Runner.Lifecycle.HierarchyActivationChanged(root, true);
        return root;
    }

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}
