namespace Heartstring.Engine;

/// <summary>The shape a <see cref="MeshRenderer"/> draws.</summary>
public enum MeshKind
{
    /// <summary>A cube, <see cref="MeshRenderer.Size"/> gives its edge lengths.</summary>
    Box,
    /// <summary>A ball, <see cref="MeshRenderer.Size"/> gives its diameters.</summary>
    Sphere,
    /// <summary>A pill along +Y: Size.X (and Z) is its diameter, Size.Y its full height, caps included.</summary>
    Capsule,
    /// <summary>A round column along +Y: Size.X/Z diameters, Size.Y height.</summary>
    Cylinder,
    /// <summary>A flat square facing +Y: Size.X by Size.Z.</summary>
    Plane,
    /// <summary>A cone along +Y, base at the bottom: Size.X/Z base diameters, Size.Y height.</summary>
    Cone,
    /// <summary>The renderer's <see cref="MeshRenderer.CustomMesh"/>, built in code.</summary>
    Custom,
}

/// <summary>How a <see cref="MeshRenderer"/> is shaded.</summary>
public enum MaterialKind
{
    /// <summary>Sun, sky and ground light, fog.</summary>
    Lit,
    /// <summary>Flat colour, still fogged (glows, markers).</summary>
    Unlit,
    /// <summary>Lit, blended by the colour's alpha and drawn back to front after the solid things.</summary>
    Transparent,
}
