using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// What an object looks like: a primitive shape or a mesh built in code, a colour, a way of
/// shading. The window draws every effective, visible renderer from the main camera; the
/// shape sits at the object's transform, sized by <see cref="Size"/> and moved by
/// <see cref="Offset"/> (in the object's local space, before its scale).
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshKind Mesh = MeshKind.Box;

    /// <summary>Used when <see cref="Mesh"/> is <see cref="MeshKind.Custom"/>.</summary>
    public MeshData? CustomMesh;

    /// <summary>Size of the primitive in local units (see <see cref="MeshKind"/>); a custom mesh is scaled by it.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Where the shape's centre sits in the object's local space.</summary>
    public Vector3 Offset;

    /// <summary>Turn of the shape in the object's local space (a capsule lying along X, say).</summary>
    public Quaternion Turn = Quaternion.Identity;

    /// <summary>Colour, RGBA 0..1; alpha matters only for <see cref="MaterialKind.Transparent"/>.</summary>
    public Vector4 Colour = new(1, 1, 1, 1);

    public MaterialKind Material = MaterialKind.Lit;

    /// <summary>Whether a soft round shadow is laid on the ground under it.</summary>
    public bool CastsShadow;

    /// <summary>Colour of a line drawn around the shape's silhouette (a highlight); alpha 0 draws none.</summary>
    public Vector4 Outline;

    /// <summary>Hidden renderers stay registered but are not drawn.</summary>
    public bool Visible = true;

    /// <summary>Object-to-world matrix of the drawn shape (System.Numerics row-vector layout).</summary>
    public Matrix4x4 ShapeToWorld()
    {
        var local = Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(Turn) * Matrix4x4.CreateTranslation(Offset);
        return local * Transform.LocalToWorld;
    }

    /// <summary>World position of the shape's centre.</summary>
    public Vector3 WorldCentre => Transform.TransformPoint(Offset);

    protected internal override void OnEnabled() => Runner.Render.Add(this);

    protected internal override void OnDisabled() => Runner.Render.Remove(this);

    protected internal override void OnDestruction() => Runner.Render.Remove(this);

    /// <summary>Slot in the render world's list, for O(1) removal.</summary>
    [NotCopied] internal int RenderSlot = -1;
}
