using Heartstring.Engine;

/// <summary>A bend of the path: turns the rig towards a point and sends it on; fires once, then removes itself.</summary>
public class RotateThenMove : Component
{
    public Transform? _objectLookAt;
    public float _rotationDuration = 1.5f;
    public float _accelDuration = 0.1f;
    public float _speed = 20f;

    protected override void OnTriggerEntry(Collider other)
    {
        if (Object.IsDestroying) return;
        var player = other.Object.GetComponent<Player>();
        if (player == null) return;
        if (player.MovementController == null) Runner.Log.Warning("RotateThenMove: the rig has no movement controller", this);
        else player.MovementController.LookAtObjectThanMove(_objectLookAt, _rotationDuration, _accelDuration, _speed);
        Object.Destroy();
    }
}
