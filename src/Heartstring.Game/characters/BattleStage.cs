using GameEvents;
using Heartstring.Engine;

/// <summary>
/// The characters the player faces at one stop. Every stage hears every tie; each strikes the
/// tied character off its own list, and the one whose list runs empty announces that it is
/// cleared (inside the tie announcement) and removes itself.
/// </summary>
public sealed class BattleStage : Component
{
    internal StageType _stageType = StageType.REGULAR;
    internal int _attacksToLoose;
    internal Transform? _objectToLookAtAfterBattleEnd;
    internal float _waitTimeBeforeMoveOn;
    internal float _rotationDuration;
    internal List<Character> _enemyPopits = new();

    // Destruction waits for the end of the frame; a second tie in the same frame must not clear the stage again.
    [NotCopied] private bool _cleared;
    [NotCopied] private bool _subscribed;
    // Made once, so leaving the tie event when the stage clears in play makes no delegate.
    [NotCopied] private Action<object, CharacterTightEvent>? _onTie;
    // The stage clears once; its announcement is made with it (listeners read it while it is posted).
    private readonly AllEnemiesOnCurrentBattleStageDead _clearedRecord = new();
    // Ragdolls of a stage bump each other, each knocked down at most once at a time.
    private static readonly Action<int> ReserveKnockDowns = Routine.Reserver(RagdollPart.CollisionSequance);

    public StageType StageType => _stageType;

    /// <summary>Characters still to be tied (read-only view for the level display and tools).</summary>
    public IReadOnlyList<Character> Enemies => _enemyPopits;

    protected override void OnStart()
    {
        EventAggregator.Subscribe(_onTie ??= CharacterTightEventHandler);
        _subscribed = true;
        // Every character of the stage may lie knocked down at once: their routines' state is made now, not in play.
        ReserveKnockDowns(_enemyPopits.Count);
    }

    protected override void OnDestruction() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        EventAggregator.UnSubscribe(_onTie!);
    }

    private void CharacterTightEventHandler(object sender, CharacterTightEvent data)
    {
        if (_cleared) return;
        if (sender is Character tied) RemoveEnemy(tied);
        if (_enemyPopits.Count > 0) return;

        _cleared = true;
        Unsubscribe();
        if (_objectToLookAtAfterBattleEnd != null)
            LevelRoot.Detach(_objectToLookAtAfterBattleEnd);
        _enemyPopits.Clear();
        _clearedRecord.ObjectToLook = _objectToLookAtAfterBattleEnd;
        _clearedRecord.RotationDuration = _rotationDuration;
        _clearedRecord.WaitTimeBeforeMove = _waitTimeBeforeMoveOn;
        EventAggregator.Post(this, _clearedRecord);
        Object.Destroy();
    }

    // By reference: a destroyed entry compares equal to every other destroyed object.
    private void RemoveEnemy(Character tied)
    {
        for (int i = 0; i < _enemyPopits.Count; i++)
            if (ReferenceEquals(_enemyPopits[i], tied)) { _enemyPopits.RemoveAt(i); return; }
    }
}
