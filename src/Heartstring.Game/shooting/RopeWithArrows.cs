using GameEvents;
using Heartstring.Engine;

/// <summary>The root of a rope-with-two-arrows template: names its two arrows and its rope.</summary>
public class RopeWithArrows : Component
{
    public Arrow? ArrowFirst;
    public Arrow? ArrowSecond;
    /// <summary>Kept for level tools; the reload nocks on the bow's own attach point.</summary>
    public Transform? ReloadAttachPoint;
    /// <summary>Kept for level tools; the spawner finds the new rope's controller itself.</summary>
    public RopeLengthController? Rope;

    protected override void OnStart() => EventAggregator.Subscribe<FracturedObjectShot>(OnFractureObjectShotEventHandler);

    protected override void OnDestruction() => EventAggregator.UnSubscribe<FracturedObjectShot>(OnFractureObjectShotEventHandler);

    // A shattered obstacle keeps its arrow (the pieces take it over); the rope has nothing to do.
    private void OnFractureObjectShotEventHandler(object sender, FracturedObjectShot eventData) { }
}
