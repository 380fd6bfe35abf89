namespace Heartstring.Engine;

/// <summary>
/// A stored hierarchy that can be instantiated: a detached root object whose components hold
/// their field values but never run. Instances are deep copies (see <see cref="Cloner"/>).
/// </summary>
public sealed class Template
{
    private readonly Lazy<SceneObject> _root;
    private readonly Func<string?>? _document;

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
    /// <paramref name="document"/>, when given, reads the text of the document it is built from (see <see cref="ReadDocument"/>).
    /// </summary>
    public Template(string name, Func<SceneObject> build, Func<string?>? document = null)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _document = document;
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

    /// <summary>
    /// The text of the document this template is built from, as written, read without building
    /// it: a glance at a level not yet built. Null when it has none or it cannot be read.
    /// </summary>
    public string? ReadDocument() => _document?.Invoke();

    public override string ToString() => $"Template '{Name}'";
}

/// <summary>Marks a component field that belongs to the running instance and is not copied on instantiation.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
