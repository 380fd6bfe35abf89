using GameEvents;
using Heartstring.Engine;

/// <summary>Where the ride stops in front of a battle stage; fires once for the rig, then removes itself.</summary>
public class BattleTrigger : Component
{
    public Transform? _objectLookAt;
    public float _rotateDuration;
    public float _stopDuration;
    /// <summary>Distance along the path where the rig stands for this stop; negative: wherever the brake ends.</summary>
    public float _stopAt = -1f;

    protected override void OnTriggerEntry(Collider other)
    {
        if (Object.IsDestroying || other.Object.GetComponent<Player>() == null) return;
        var e = new BattleTriggerEnteredEvent
        {
            ObjectToLook = _objectLookAt,
            RotationDuration = _rotateDuration,
            StopDuration = _stopDuration,
        };
        EventAggregator.Post(this, e);
        Runner.Log.Info("Battle started", this);
        Object.Destroy();
    }
}
