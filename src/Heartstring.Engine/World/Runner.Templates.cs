namespace Heartstring.Engine;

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
