using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The shattered version of an obstacle: on start every piece gets its own rigid body and box,
/// and the whole is fastened to the arrow that held the intact obstacle, if there was one.
/// Without an arrow the pieces simply fall loose where the obstacle stood.
/// </summary>
public sealed class FracturedObstacle : Component
{
    /// <summary>The arrow that held the intact obstacle; empty when it broke before any arrow struck it.</summary>
    public Transform? Arrow;

    [NotCopied] private readonly List<Transform> _pieces = new();
    // Bodies and boxes added switched off while the copy waited for its break, top object's first.
    [NotCopied] private readonly List<Component> _waiting = new();
    [NotCopied] private int _topWaiting = -1;

    protected override void OnStart()
    {
        if (_topWaiting < 0)
        {
            _pieces.Clear();
            Collect(Transform, top: true);
            GiveBody(Object, null);
        }
        else for (int i = 0; i < _topWaiting; i++) _waiting[i].Enabled = true;
        var arrowBody = Arrow != null && Arrow.Object.IsAlive ? Arrow.Object.GetComponent<RigidBody>() : null;
        if (arrowBody != null)
        {
            var joint = Object.AddComponent<FixedJoint>();
            joint.ConnectedBody = arrowBody;
        }
        else if (Arrow != null) Runner.Log.Warning($"Shattered '{Object.Name}': the arrow has no rigid body to hold it.", this);

        if (_topWaiting < 0)
        {
            for (int i = 1; i < _pieces.Count; i++) GiveBody(_pieces[i].Object, null);
            return;
        }
        for (int i = _topWaiting; i < _waiting.Count; i++) _waiting[i].Enabled = true;
        _waiting.Clear();
    }

    /// <summary>
    /// Gives every piece its body and box switched off, while this copy waits switched off for
    /// its obstacle to break; its start then only switches them on, in the order it would add them.
    /// </summary>
    internal void GiveBodiesAhead()
    {
        if (_topWaiting >= 0 || Object.ActiveInHierarchy) return;
        _pieces.Clear();
        Collect(Transform, top: true);
        _waiting.Clear();
        GiveBody(Object, _waiting);
        _topWaiting = _waiting.Count;
        for (int i = 1; i < _pieces.Count; i++) GiveBody(_pieces[i].Object, _waiting);
    }

    // The top object counts even while it waits switched off; a piece switched off has no part in the break.
    private void Collect(Transform t, bool top = false)
    {
        if (!top && !t.Object.ActiveSelf) return;
        _pieces.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    /// <summary>Side of the box given to an object with nothing drawn on it (the top object that holds the joint).</summary>
    public const float BareBoxSize = 0.3f;

    // The box fits what the piece draws, so pieces rest on each other and on the ground as they look.
    // Given ahead, what it adds is switched off and listed in waiting.
    private static void GiveBody(SceneObject o, List<Component>? waiting)
    {
        if (o.GetComponent<RigidBody>() == null) Added(o.AddComponent<RigidBody>(), waiting);
        var box = o.AddComponent<BoxCollider>();
        var shape = o.GetComponent<MeshRenderer>();
        if (shape != null)
        {
            box.Size = Abs(shape.Size);
            box.Center = shape.Offset;
        }
        else box.Size = new Vector3(BareBoxSize);
        Added(box, waiting);
    }

    private static void Added(Component c, List<Component>? waiting)
    {
        if (waiting == null) return;
        c.Enabled = false;
        waiting.Add(c);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Max(MathF.Abs(v.X), 0.01f), MathF.Max(MathF.Abs(v.Y), 0.01f), MathF.Max(MathF.Abs(v.Z), 0.01f));
}
