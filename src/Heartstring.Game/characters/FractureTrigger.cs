using GameEvents;
using Heartstring.Engine;

/// <summary>
/// An intact obstacle that shatters once when it is pulled into a character or into another
/// obstacle: its loose pieces take its place (and the arrow stuck in it), the break is
/// announced, and the intact obstacle goes. The pieces are made when the obstacle starts and
/// wait switched off in the holder, so the break only switches them on where it stands.
/// </summary>
public sealed class FractureTrigger : Component
{
    internal Template? _fracturedObstacle;
    internal Transform? _fracturedObstaclesHolder;
    public bool IsFractured;

    // Carries nothing, so one record serves every break.
    private static readonly FracturedObjectShot Shot = new();

    [NotCopied] private SceneObject? _ready;

    protected override void OnStart()
    {
        if (_fracturedObstacle == null) return;
        _ready = Runner.Instantiate(_fracturedObstacle, Transform.Position, Transform.Rotation, Holder());
        _ready.Transform.LocalScale = Transform.LocalScale;
        _ready.SetActive(false);
    }

    // Pieces never used go with the obstacle (a holder may outlive it).
    protected override void OnDestruction()
    {
        if (_ready != null) _ready.Destroy();
        _ready = null;
    }

    protected override void OnCollision(Contact contact)
    {
        if (IsFractured) return;
        var root = LevelRoot.RootOf(contact.Other.Object);
        if (root.GetComponent<Character>() == null && root.GetComponent<FractureTrigger>() == null) return;
        IsFractured = true;

        var part = GetComponent<RagdollPart>();
        var arrow = part != null ? part.Arrow : null;
        var pieces = SpawnPieces();
        if (pieces != null) pieces.Arrow = arrow;
        if (arrow != null) StopArrow(arrow.Object);

        Runner.Services.Audio.Play(SoundNames.ObstacleBreak, 0.8f, 1f, SoundPlace.OfWorld(Runner, Transform.Position));
        EventAggregator.Post(this, Shot);
        Object.Destroy();
    }

    private FracturedObstacle? SpawnPieces()
    {
        if (_fracturedObstacle == null)
        {
            Runner.Log.Warning($"Obstacle '{Object.Name}' has no shattered template; it breaks without pieces.", this);
            return null;
        }
        var holder = Holder();
        if (holder == null) Runner.Log.Warning($"Obstacle '{Object.Name}' has no holder for its pieces; they go to the scene root.", this);
        var copy = TakeReady(holder);
        if (copy == null) copy = Runner.Instantiate(_fracturedObstacle, Transform.Position, Transform.Rotation, holder);
        copy.Transform.LocalScale = Transform.LocalScale;
        var pieces = copy.GetComponent<FracturedObstacle>();
        if (pieces == null) Runner.Log.Warning($"Shattered template '{_fracturedObstacle.Name}' has no FracturedObstacle on its top object.", this);
        return pieces;
    }

    private SceneObject? Holder() =>
        _fracturedObstaclesHolder != null ? _fracturedObstaclesHolder.Object : null;

    // The pieces made ahead, placed where the obstacle stands now and switched on; none if they are gone.
    private SceneObject? TakeReady(SceneObject? holder)
    {
        var copy = _ready;
        _ready = null;
        if (copy == null || !copy.IsAlive) return null;
        if (holder != null && copy.Transform.Parent != holder.Transform) copy.SetParent(holder, keepWorld: true);
        copy.Transform.Position = Transform.Position;
        copy.Transform.Rotation = Transform.Rotation;
        copy.Transform.LocalScale = Transform.LocalScale;
        copy.SetActive(true);
        return copy;
    }

    // The pull and the pairing routines live on the arrow's own component.
    private static void StopArrow(SceneObject arrow)
    {
        var components = arrow.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IArrow && components[i].IsAlive) components[i].StopAllRoutines();
    }
}
