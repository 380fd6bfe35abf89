namespace Heartstring.Engine;

/// <summary>
/// A stored hierarchy that can be instantiated: a detached root object whose components hold
/// their field values but never run. Instances are deep copies (see <see cref="Cloner"/>).
/// </summary>
public sealed class Template
{
    public Template(string name, SceneObject root)
    {
        if (root.Scene != null) throw new ArgumentException($"Template '{name}' must be built from a detached object, not one in scene '{root.Scene.Name}'.", nameof(root));
        Name = name;
        Root = root;
    }

    public string Name { get; }
    public SceneObject Root { get; }

    public override string ToString() => $"Template '{Name}'";
}

/// <summary>Marks a component field that belongs to the running instance and is not copied on instantiation.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
