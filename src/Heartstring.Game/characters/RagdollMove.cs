using Heartstring.Engine;

/// <summary>Desktop debugging aid, in developer mode (--dev): K kicks this body forward (Space
/// is the keyboard's bow string).</summary>
public sealed class RagdollMove : Component
{
    public const float KickImpulse = 1000f;

    internal int _velocity = 4;
    [NotCopied] private RigidBody? _rigidbody;
    // A frame may hold several physics steps; one key press kicks once.
    [NotCopied] private long _kickedFrame = -1;

    protected override void OnStart() => _rigidbody = GetComponent<RigidBody>();

    protected override void OnPhysicsStep()
    {
        if (_rigidbody == null || !LaunchOptions.Of(Runner).Dev || !Runner.Input.WasPressed(Key.K)) return;
        long frame = Runner.Clock.FrameCount;
        if (frame == _kickedFrame) return;
        _kickedFrame = frame;
        _rigidbody.ApplyImpulse(Transform.Forward * KickImpulse);
    }
}
