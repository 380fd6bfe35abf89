namespace Heartstring.Engine;

/// <summary>
/// An entity of the scene: a transform, an active flag, a layer (0-31), a tag, components
/// and children. An object with no <see cref="Scene"/> is "detached" (a template's stored
/// hierarchy): its components exist but none of their hooks run.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    /// <summary>
    /// Set on roots only: Scene.AddRoot assigns it, and OnReparented clears it once the object
    /// gains a parent.
    /// </summary>
    private Scene? _scene;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene this object lives in, or null for a detached (template) object.</summary>
    public Scene? Scene
    {
        get
        {
            // The parent as linked, destroyed or not: a hierarchy being taken down still knows its scene.
            var parent = Transform.Parent;
            return EngineObject.HasReference(parent) ? parent.Object.Scene ?? _scene : _scene;
        }
    }

    public Runner? Runner => Scene?.Runner;

    /// <summary>Destruction has been requested and will take effect at the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    public int Layer
    {
        get => _layer;
        set
        {
            // The cast also catches negatives: -1 becomes 4294967295, which is above 31.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0..31.");
            if (_layer == value) return;
            _layer = value;
            // Inactive and detached objects notify too, so an override may run before its
            // component's creation hook. Children keep their own layer.
            for (int i = 0; i < _components.Count; i++) _components[i].LayerChanged();
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Object._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Live: in a loaded scene, not destroyed.</summary>
    public bool IsLive => IsAlive && Scene is { IsLoaded: true };

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        // The hierarchy state is read on both sides of the change because the flag alone may alter
        // nothing: under an inactive parent both reads are false and no notification is sent.
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        bool now = ActiveInHierarchy;
        if (was != now && IsLive) Runner!.Lifecycle.HierarchyActivationChanged(this, now);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // The abstract test also turns away Component itself.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already constructed component; runs its creation hook now if the object is live and active.</summary>
    public Component AddComponent(Component c)
    {
        if (c.Object != null) throw new InvalidOperationException($"Component {c.GetType().Name} already belongs to '{c.Object.Name}'.");
        // Attached and listed before the lifecycle hears of it, so a creation hook can already use
        // Object and find the component.
        c.Attach(this);
        _components.Add(c);
        if (IsLive && ActiveInHierarchy) Runner!.Lifecycle.ComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Component.Destroy calls this before marking the component gone, because removal goes by
    /// Equals, which treats any two destroyed components as equal.
    /// </summary>
    internal void RemoveComponentRecord(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) into.Add(t);
    }

    /// <summary>This object first, then its active descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).Object;
            // An inactive child hides its whole subtree. This object's own flag is not tested, so
            // a search started on an inactive object still finds its own components.
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        // Results are appended; the caller clears the list if it is reused.
        GetComponents(into);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).Object;
            if (!includeInactive && !child._activeSelf) continue;
            child.GetComponentsInChildren(into, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores activation all the way up.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Depth-first search of descendants by name; a '/'-separated path walks children by name.</summary>
    public SceneObject? Find(string path)
    {
        // Each part matches direct children only, and the first match is final: for "A/B" with two
        // children named A, only the first is searched for B. A path with no parts returns this
        // object.
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            for (int i = 0; i < current.Transform.ChildCount; i++)
                if (current.Transform.GetChild(i).Object.Name == part) { next = current.Transform.GetChild(i).Object; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public SceneObject? FindDeep(string name)
    {
        // A child is tested before its descendants, and its whole branch before the next sibling.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i).Object;
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    // ---- hierarchy helpers ----

    public void SetParent(SceneObject? parent, bool keepWorld = true) => Transform.SetParent(parent != null ? parent.Transform : null, keepWorld);

    /// <summary>Requests destruction at the end of the frame (at once for a detached object).</summary>
    public void Destroy()
    {
        if (!IsAlive || IsDestroying) return;
        // An object whose scene is no longer loaded still has a runner, so liveness is tested as
        // well; it is then destroyed at once.
        if (Runner is { } r && IsLive) r.Lifecycle.RequestDestroy(this);
        else DestroyDetached();
    }

    internal void DestroyDetached()
    {
        // Runs backwards because each child removes itself from this list as it goes.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).Object.DestroyDetached();
        foreach (var c in _components) c.MarkGone();
        Transform.DetachFromParentForDestroy();
        MarkGone();
    }

    internal void MarkGone()
    {
        IsAlive = false;
        Transform.MarkGone();
        IsDestroying = false;
        _scene?.RemoveRoot(this);
        _scene = null;
    }

    internal void SetRootScene(Scene? scene) => _scene = scene;

    /// <summary>
    /// Transform.SetParent calls this once the links have changed, passing the liveness and scene
    /// it read beforehand, since neither can be recovered afterwards.
    /// </summary>
    internal void OnReparented(bool wasLiveAndActive, Scene? oldScene)
    {
        // A child cut loose becomes a root of the scene it was in; a root given a parent leaves
        // the root list and from then on follows that parent's scene.
        if (Transform.Parent == null) { if (oldScene != null && _scene != oldScene) oldScene.AddRoot(this); }
        else if (_scene != null) { _scene.RemoveRoot(this); _scene = null; }
        bool now = IsLive && ActiveInHierarchy;
        // Moving under a detached parent leaves no runner here, so the old scene's runner delivers
        // the deactivation. A move between two live, active places sends nothing.
        if (wasLiveAndActive != now) (Runner ?? oldScene?.Runner)?.Lifecycle.HierarchyActivationChanged(this, now);
    }

    public override string ToString() => $"SceneObject '{Name}'";

    /// <summary>Path from the root, for messages.</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = Transform; t != null; t = t.Parent) parts.Add(t.Object.Name);
            parts.Reverse();
            return string.Join("/", parts);
        }
    }
}
