using GameEvents;
using Heartstring.Engine;

/// <summary>
/// Brings the next pair: on every judged pair it places a fresh rope with two arrows at its own
/// pose (beside itself, under its parent), moves the two arrows under the arrow holder and hands
/// them and the rope to the shooting controller. Used ropes stay where they are.
/// The pairs a level can need (one per two of its characters, and one more) are made when the level
/// starts and wait switched off beside the spawner, so a judged pair only switches one on;
/// should they run out, a pair is made on the spot.
/// </summary>
public class RopeSpawner : Component
{
    private Template? _myRope;
    private Transform? _arrowHolder;

    public Template? RopeTemplate { get => _myRope; set => _myRope = value; }
    public Transform? ArrowHolder { get => _arrowHolder; set => _arrowHolder = value; }

    private readonly Queue<SceneObject> _ready = new();
    private readonly List<Character> _scratch = new();

    /// <summary>Pairs made ahead and not yet handed out.</summary>
    public int ReadyCount => _ready.Count;

    protected override void OnStart()
    {
        EventAggregator.Subscribe<TwoArrowsShooted>(TwoArrowsShootedHandler);
        MakeAhead();
    }

    private void MakeAhead()
    {
        if (_myRope == null) return;
        // The characters of this level only: the one it replaces may not be gone yet.
        Transform.Root.Object.GetComponentsInChildren(_scratch, includeInactive: true);
        int pairs = _scratch.Count / 2 + 1;
        _scratch.Clear();
        var parent = Transform.Parent != null ? Transform.Parent.Object : null;
        for (int i = 0; i < pairs; i++)
        {
            var copy = Runner.Instantiate(_myRope, Transform.Position, Transform.Rotation, parent);
            copy.SetActive(false);
            _ready.Enqueue(copy);
        }
    }

    // A pair made ahead, placed at the spawner's pose and switched on; or a new one.
    private SceneObject NextPair(Template template)
    {
        var parent = Transform.Parent != null ? Transform.Parent.Object : null;
        while (_ready.Count > 0)
        {
            var copy = _ready.Dequeue();
            if (!copy.IsAlive) continue;
            copy.Transform.Position = Transform.Position;
            copy.Transform.Rotation = Transform.Rotation;
            copy.SetActive(true);
            var rope = copy.GetComponentInChildren<Rope>();
            if (rope != null) rope.ResetShape();
            return copy;
        }
        return Runner.Instantiate(template, Transform.Position, Transform.Rotation, parent);
    }

    protected override void OnDestruction() => EventAggregator.UnSubscribe<TwoArrowsShooted>(TwoArrowsShootedHandler);

    private void TwoArrowsShootedHandler(object sender, TwoArrowsShooted eventData)
    {
        Runner.Log.Info("SHOOT");
        if (_myRope == null)
        {
            Runner.Log.Warning("RopeSpawner: no rope template to place", this);
            return;
        }
        var copy = NextPair(_myRope);
        var rope = copy.GetComponent<RopeWithArrows>();
        if (rope == null || rope.ArrowFirst == null || rope.ArrowSecond == null)
        {
            Runner.Log.Warning($"RopeSpawner: template '{_myRope.Name}' has no RopeWithArrows with two arrows on its top object", this);
            return;
        }
        rope.ArrowFirst.Transform.SetParent(_arrowHolder, keepWorld: true);
        rope.ArrowSecond.Transform.SetParent(_arrowHolder, keepWorld: true);
        var shooting = ShootingControll.In(Runner);
        if (shooting == null) return;
        shooting.ArrowOne = rope.ArrowFirst;
        shooting.ArrowSecond = rope.ArrowSecond;
        shooting.RopeLengthController = copy.GetComponentInChildren<RopeLengthController>();
    }
}
