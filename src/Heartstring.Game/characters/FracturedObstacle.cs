using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The shattered version of an obstacle: when it is made every piece gets its own rigid body
/// and box (made ahead, they wait switched off with it), and on start the whole is fastened to
/// the arrow that held the intact obstacle, if there was one. Without an arrow the pieces simply
/// fall loose where the obstacle stood.
/// </summary>
public sealed class FracturedObstacle : Component
{
    /// <summary>The arrow that held the intact obstacle; empty when it broke before any arrow struck it.</summary>
    public Transform? Arrow;

    [NotCopied] private readonly List<Transform> _pieces = new();
    // The hold on the arrow, made ahead with the bodies and switched off until the break has an arrow.
    [NotCopied] private FixedJoint? _hold;

    protected override void OnCreate()
    {
        _pieces.Clear();
        Collect(Transform);
        for (int i = 0; i < _pieces.Count; i++) GiveBody(_pieces[i].Object);
        _hold = Object.AddComponent<FixedJoint>();
        _hold.Enabled = false;
    }

    protected override void OnStart()
    {
        var arrowBody = Arrow != null ? Arrow.Object.GetComponent<RigidBody>() : null;
        if (arrowBody != null && _hold != null)
        {
            _hold.ConnectedBody = arrowBody;
            _hold.Enabled = true;
            return;
        }
        if (Arrow != null) Runner.Log.Warning($"Shattered '{Object.Name}': the arrow has no rigid body to hold it.", this);
        // Loose pieces hold on to nothing.
        if (_hold != null) _hold.Destroy();
        _hold = null;
    }

    private void Collect(Transform t)
    {
        if (!t.Object.ActiveSelf) return;
        _pieces.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    /// <summary>Side of the box given to an object with nothing drawn on it (the top object that holds the joint).</summary>
    public const float BareBoxSize = 0.3f;

    // The box fits what the piece draws, so pieces rest on each other and on the ground as they look.
    private static void GiveBody(SceneObject o)
    {
        if (o.GetComponent<RigidBody>() == null) o.AddComponent<RigidBody>();
        var box = o.AddComponent<BoxCollider>();
        var shape = o.GetComponent<MeshRenderer>();
        if (shape != null)
        {
            box.Size = Abs(shape.Size);
            box.Center = shape.Offset;
        }
        else box.Size = new Vector3(BareBoxSize);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Max(MathF.Abs(v.X), 0.01f), MathF.Max(MathF.Abs(v.Y), 0.01f), MathF.Max(MathF.Abs(v.Z), 0.01f));
}
