/*
 * Provides the component and value types that the content tests name in their JSON documents.
 * ContentWalker is the main target, with fields from plain numbers to lists, references and
 * templates; ContentTarget is what its references point to. Names are matched by exact case, so
 * renaming a member breaks the documents that write it.
 */
using System.Numerics;

namespace Heartstring.Engine.Tests.Content;

public enum Gait { Walk, Run }

/// <summary>
/// ContentTarget implements this and ContentWalker does not, which gives the Marker field both a
/// fitting and an unfitting reference.
/// </summary>
public interface IContentMarker { }

public sealed class Stride
{
    public float length = 1;
    public string label = "default";
    public List<int> beats = new();
}

public struct Tint
{
    public float R, G, B, A;
    public Tint(float r, float g, float b, float a) { R = r; G = g; B = b; A = a; }
}

/// <summary>A component with a field of every kind a document can write.</summary>
public class ContentWalker : Component
{
    public float Speed;
    public int Steps;
    public bool Loud;
    public string Title = "";
    public Gait Gait;
    public Vector3 Offset;
    public Quaternion Facing = Quaternion.Identity;
    public Vector4 Colour;
    public Tint Tint;
    public List<Gait> Pattern = new();
    public float[] Weights = Array.Empty<float>();
    public Stride Stride = new();
    public List<Stride> Strides = new();
    private SceneObject? _objectLookAt = null; // set by content only
    public ContentTarget? Target;
    public Transform? Anchor;
    public IContentMarker? Marker;
    public Template? Spawn;
    public List<Template> Spawns = new();
    public int Level { get; set; }
    /// <summary>
    /// Documents that write this field or the event below are refused.
    /// </summary>
    public readonly int Fixed = 3;
    public event Action? Happened;

    public SceneObject? LookAt => _objectLookAt;
    public void Raise() => Happened?.Invoke();
}

public class ContentTarget : Component, IContentMarker
{
    public string Colour = "none";
}

/// <summary>Counts creation hooks, to show that a failed document never reached a scene.</summary>
public class HookCounter : Component
{
    public static int Created;
    protected internal override void OnCreate() => Created++;
}
