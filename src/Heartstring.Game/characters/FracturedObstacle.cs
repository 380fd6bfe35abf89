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

    protected override void OnStart()
    {
        _pieces.Clear();
        Collect(Transform);

        var own = GiveBody(Object);
        var arrowBody = Arrow != null && Arrow.Object.IsAlive ? Arrow.Object.GetComponent<RigidBody>() : null;
        if (arrowBody != null)
        {
            var joint = Object.AddComponent<FixedJoint>();
            joint.ConnectedBody = arrowBody;
        }
        else if (Arrow != null) Runner.Log.Warning($"Shattered '{Object.Name}': the arrow has no rigid body to hold it.", this);

        for (int i = 1; i < _pieces.Count; i++) GiveBody(_pieces[i].Object);
        _ = own;
    }

    private void Collect(Transform t)
    {
        if (!t.Object.ActiveSelf) return;
        _pieces.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    private static RigidBody GiveBody(SceneObject o)
    {
        var body = o.GetComponent<RigidBody>() ?? o.AddComponent<RigidBody>();
        o.AddComponent<BoxCollider>();
        return body;
    }
}
