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

    [NotCopied] private readonly BattleTriggerEnteredEvent _entered = new();

    protected override void OnTriggerEntry(Collider other)
    {
        if (Object.IsDestroying || other.Object.GetComponent<Player>() == null) return;
        // Listeners only read the record while it is posted, so the trigger fills one of its own.
        var e = _entered;
        e.ObjectToLook = _objectLookAt;
        e.RotationDuration = _rotateDuration;
        e.StopDuration = _stopDuration;
        EventAggregator.Post(this, e);
        Runner.Log.Info("Battle started", this);
        Object.Destroy();
    }
}
