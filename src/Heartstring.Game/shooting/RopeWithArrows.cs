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

    // Made with the pair (pairs are copied ahead, as the level starts), so joining when the pair
    // comes into play and leaving when it goes make no delegate.
    private readonly Action<object, FracturedObjectShot> _onFractureShot;

    public RopeWithArrows() => _onFractureShot = OnFractureObjectShotEventHandler;

    protected override void OnStart() => EventAggregator.Subscribe(_onFractureShot);

    protected override void OnDestruction() => EventAggregator.UnSubscribe(_onFractureShot);

    // A shattered obstacle keeps its arrow (the pieces take it over); the rope has nothing to do.
    private void OnFractureObjectShotEventHandler(object sender, FracturedObjectShot eventData) { }
}
