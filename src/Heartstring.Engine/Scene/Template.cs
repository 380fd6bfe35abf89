namespace Heartstring.Engine;

/// <summary>
/// A stored hierarchy that can be instantiated: a detached root object whose components hold
/// their field values but never run. Instances are deep copies (see <see cref="Cloner"/>).
/// </summary>
public sealed class Template
{
    private readonly Lazy<SceneObject> _root;

    public Template(string name, SceneObject root)
    {
        if (root.Scene != null) throw new ArgumentException($"Template '{name}' must be built from a detached object, not one in scene '{root.Scene.Name}'.", nameof(root));
        Name = name;
        _root = new Lazy<SceneObject>(root);
    }

    /// <summary>
    /// A template whose root is built the first time it is needed (on any thread, once), so a
    /// list of many can be made without building them all. <paramref name="build"/> may throw
    /// (a <see cref="ContentError"/> for content that does not load); the first use sees it.
    /// </summary>
    public Template(string name, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _root = new Lazy<SceneObject>(() =>
        {
            var root = build();
            if (root.Scene != null) throw new InvalidOperationException($"Template '{name}' must be built from a detached object, not one in scene '{root.Scene.Name}'.");
            return root;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }
    public SceneObject Root => _root.Value;

    /// <summary>Whether the root has been built (always, for a template made from one).</summary>
    public bool IsBuilt => _root.IsValueCreated;

    public override string ToString() => $"Template '{Name}'";
}

/// <summary>Marks a component field that belongs to the running instance and is not copied on instantiation.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

public sealed partial class Runner
{
    /// <summary>
    /// Copies a template into the scene. With a parent the copy keeps the template's local
    /// placement under it; without one it goes to the root of the active scene at the
    /// template's own placement. Creation hooks of the copy run inside this call.
    /// </summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null) => Instantiate(template.Root, parent);

    public SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null)
        => Instantiate(template.Root, position, rotation, parent);

    /// <summary>Copies any object's hierarchy (a live one or a template root).</summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        var copy = Cloner.Clone(original);
        if (parent != null) copy.Transform.SetParent(parent.Transform, keepWorld: false);
        else ActiveScene.Add(copy);
        return copy;
    }

    public SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null)
    {
        var copy = Cloner.Clone(original);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        if (parent != null)
        {
            copy.Transform.SetParent(parent.Transform, keepWorld: true);
        }
        else ActiveScene.Add(copy);
        return copy;
    }
}
