using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// Builders for things made of primitives: a child object placed under a parent, and a
/// coloured primitive shape on an object. Templates, props and rigs share them.
/// </summary>
public static class Props
{
    /// <summary>A new child of <paramref name="parent"/> at a local position, unrotated.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
        => Child(parent, name, localPosition, Quaternion.Identity);

    /// <summary>A new child of <paramref name="parent"/> at a local position and rotation.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition, Quaternion localRotation)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorld: false);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = localRotation;
        return o;
    }

    /// <summary>Adds a primitive renderer to <paramref name="obj"/>, its centre at <paramref name="offset"/> in the object's space.</summary>
    public static MeshRenderer Shape(SceneObject obj, MeshKind kind, Vector3 offset, Vector3 size, Vector4 colour, bool shadow = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = kind;
        r.Offset = offset;
        r.Size = size;
        r.Colour = colour;
        r.CastsShadow = shadow;
        return r;
    }

    /// <summary>Puts <paramref name="obj"/> and everything below it, inactive parts included, on <paramref name="layer"/>.</summary>
    public static void SetLayer(SceneObject obj, int layer)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Layer = layer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i).Object, layer);
    }
}
