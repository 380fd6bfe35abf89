using GameEvents;
using Heartstring.Engine;

/// <summary>
/// Brings the next pair: on every judged pair it places a fresh rope with two arrows at its own
/// pose (beside itself, under its parent), moves the two arrows under the arrow holder and hands
/// them and the rope to the shooting controller. Used ropes stay where they are.
/// </summary>
public class RopeSpawner : Component
{
    private Template? _myRope;
    private Transform? _arrowHolder;

    public Template? RopeTemplate { get => _myRope; set => _myRope = value; }
    public Transform? ArrowHolder { get => _arrowHolder; set => _arrowHolder = value; }

    protected override void OnStart() => EventAggregator.Subscribe<TwoArrowsShooted>(TwoArrowsShootedHandler);

    protected override void OnDestruction() => EventAggregator.UnSubscribe<TwoArrowsShooted>(TwoArrowsShootedHandler);

    private void TwoArrowsShootedHandler(object sender, TwoArrowsShooted eventData)
    {
        Runner.Log.Info("SHOOT");
        if (_myRope == null)
        {
            Runner.Log.Warning("RopeSpawner: no rope template to place", this);
            return;
        }
        var parent = Transform.Parent?.Object;
        var copy = Runner.Instantiate(_myRope, Transform.Position, Transform.Rotation, parent);
        var rope = copy.GetComponent<RopeWithArrows>();
        if (rope == null || rope.ArrowFirst == null || rope.ArrowSecond == null)
        {
            Runner.Log.Warning($"RopeSpawner: template '{_myRope.Name}' has no RopeWithArrows with two arrows on its top object", this);
            return;
        }
        rope.ArrowFirst.Transform.SetParent(_arrowHolder, keepWorld: true);
        rope.ArrowSecond.Transform.SetParent(_arrowHolder, keepWorld: true);
        var shooting = ShootingControll.Instance;
        if (shooting == null) return;
        shooting.ArrowOne = rope.ArrowFirst;
        shooting.ArrowSecond = rope.ArrowSecond;
        shooting.RopeLengthController = copy.GetComponentInChildren<RopeLengthController>();
    }
}
