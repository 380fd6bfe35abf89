using System.Numerics;
using Heartstring.Engine;

/// <summary>Turns its object by a relative rotation, once or over and over (coins, props).</summary>
public class ObjectRotateControl : Component
{
    public bool _isLoop;
    public Ease _rotateEaseType = Ease.Linear;
    /// <summary>Degrees per run as Euler angles; beyond 360 turns fully.</summary>
    public Vector3 _rotateValue = new(0, 360, 0);
    /// <summary>Seconds per run.</summary>
    public float _rotateSpeed = 2f;

    [NotCopied] public Sequence _rotateSequence;

    protected override void OnCreate() => SimpleRotateObject();

    protected override void OnDestruction() => _rotateSequence.Kill();

    public void SimpleRotateObject()
    {
        _rotateSequence = Runner.Tweens.Sequence();
        _rotateSequence.Append(Runner.Tweens.LocalRotateBy(Transform, _rotateValue, _rotateSpeed).SetEase(_rotateEaseType));
        if (_isLoop) _rotateSequence.SetLoops(-1, LoopType.Restart);
        _rotateSequence.SetLink(Object);
    }
}
