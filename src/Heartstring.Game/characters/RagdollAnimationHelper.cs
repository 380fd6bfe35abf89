using System.Numerics;
using Heartstring.Engine;

/// <summary>
/// The limp-and-get-up cycle of a character's body. Animated: the animator drives the bones and
/// the rigid bodies follow as kinematic bodies. Ragdolled: physics drives them and the animator
/// is off. Blending back: the animator plays a get-up chosen by how the body lies, the root is
/// moved under the fallen hips, and for a moment each frame's animated pose is pulled towards
/// the fallen one, less and less until the animation has it all.
/// </summary>
public sealed class RagdollAnimationHelper : Component
{
    public enum RagdollState
    {
        animated = 0,
        ragdolled = 1,
        blendToAnim = 2,
    }

    /// <summary>One transform of the body with its world pose when the ragdoll ended.</summary>
    public sealed class BodyPart
    {
        public Transform transform = null!;
        public Vector3 storedPosition;
        public Quaternion storedRotation = Quaternion.Identity;
    }

    public const string GetUpFromBellyTrigger = "GetUpFromBelly";
    public const string GetUpFromBackTrigger = "GetUpFromBack";

    /// <summary>Height of the hips above the ground once the character stands up.</summary>
    public const float StandingHipHeight = 2f;

    /// <summary>How far down the get-up looks for the ground under the fallen hips.</summary>
    public const float GroundRayLength = 1000f;

    internal int _layerMask;
    internal RagdollState state = RagdollState.animated;
    public float ragdollToAnimatorBlendTime = 0.5f;
    internal float animatorToGetUpTransitionTime = 0.05f;
    internal float ragdollingEndTime = -100f;
    internal Vector3 ragdolledHipPosition;
    internal Vector3 ragdolledHeadPosition;
    internal Vector3 ragdolledFeetPosition;
    [NotCopied] internal List<BodyPart> bodyParts = new();
    [NotCopied] internal Animator? anim;
    [NotCopied] internal Transform? coupleMatePos;

    [NotCopied] private readonly List<RigidBody> _bodies = new();
    [NotCopied] private Transform? _hips, _head, _leftFoot, _rightFoot;
    // How high the hips stand above the root in the rest pose; 2 for a rig rooted at the hips, 0 at the soles.
    [NotCopied] private float _hipsAboveRoot;

    public RagdollState CurrentState => state;

    /// <summary>
    /// True unless fully animated: a body that is still blending back counts as ragdolled.
    /// Setting it runs the transitions; a write with no transition from the current state is ignored.
    /// </summary>
    public bool ragdolled
    {
        get => state != RagdollState.animated;
        set
        {
            if (value) GoLimp();
            else EndRagdoll();
        }
    }

    protected override void OnStart()
    {
        setKinematic(true);
        bodyParts.Clear();
        CollectBodyParts(Transform);
        anim = GetComponent<Animator>();
        if (anim == null) Runner.Log.Warning($"'{Object.Name}' has no animator; its ragdoll cannot get up.", this);
        else
        {
            _hips = anim.GetBone(HumanBone.Hips);
            _head = anim.GetBone(HumanBone.Head);
            _leftFoot = anim.GetBone(HumanBone.LeftFoot);
            _rightFoot = anim.GetBone(HumanBone.RightFoot);
            if (_hips == null || _head == null || _leftFoot == null || _rightFoot == null)
                Runner.Log.Warning($"'{Object.Name}': the animator's rig lacks hips, head or feet; the get-up is placed at the root.", this);
            if (_hips != null) _hipsAboveRoot = _hips.Position.Y - Transform.Position.Y;
        }
        var character = GetComponent<Character>();
        coupleMatePos = character != null ? character.CoupleMatePlace : null;
    }

    private void CollectBodyParts(Transform t)
    {
        if (!t.Object.ActiveSelf) return;
        bodyParts.Add(new BodyPart { transform = t });
        for (int i = 0; i < t.ChildCount; i++) CollectBodyParts(t.GetChild(i));
    }

    private void setKinematic(bool newValue)
    {
        _bodies.Clear();
        Object.GetComponentsInChildren(_bodies);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].IsKinematic = newValue;
    }

    private void GoLimp()
    {
        if (state != RagdollState.animated) return;
        setKinematic(false);
        if (anim != null) anim.Enabled = false;
        state = RagdollState.ragdolled;
    }

    private void EndRagdoll()
    {
        if (state != RagdollState.ragdolled) return;
        setKinematic(true);
        ragdollingEndTime = Runner.Clock.Time;
        if (anim != null) anim.Enabled = true;
        state = RagdollState.blendToAnim;
        for (int i = 0; i < bodyParts.Count; i++)
        {
            var t = bodyParts[i].transform;
            bodyParts[i].storedRotation = t.Rotation;
            bodyParts[i].storedPosition = t.Position;
        }
        ragdolledFeetPosition = FeetPosition();
        ragdolledHeadPosition = BonePosition(_head);
        ragdolledHipPosition = BonePosition(_hips);
        var hipsForward = (_hips != null ? _hips : Transform).Forward;
        if (anim != null) anim.SetTrigger(hipsForward.Y > 0f ? GetUpFromBellyTrigger : GetUpFromBackTrigger);
    }

    /// <summary>Standing on its own: not limp, and past the moment in which the get-up places the root.</summary>
    public bool IsOnItsFeet(float now) => state == RagdollState.animated
        || (state == RagdollState.blendToAnim && now > ragdollingEndTime + animatorToGetUpTransitionTime);

    private Vector3 BonePosition(Transform? bone) => (bone != null ? bone : Transform).Position;

    private Vector3 FeetPosition() => 0.5f * (BonePosition(_leftFoot) + BonePosition(_rightFoot));

    // The debug keys are a developer's: a player's stray S would drop the whole stage.
    protected override void OnFrame()
    {
        if (!LaunchOptions.Of(Runner).Dev) return;
        var input = Runner.Input;
        if (input.WasPressed(Key.S)) ragdolled = true;
        if (input.WasPressed(Key.W)) ragdolled = false;
    }

    protected override void OnAfterAnimation()
    {
        if (state != RagdollState.blendToAnim) return;
        float now = Runner.Clock.Time;
        if (now <= ragdollingEndTime + animatorToGetUpTransitionTime) PlaceRoot();

        float amount = Math.Clamp(1f - (now - ragdollingEndTime - animatorToGetUpTransitionTime) / ragdollToAnimatorBlendTime, 0f, 1f);
        var root = Transform;
        for (int i = 0; i < bodyParts.Count; i++)
        {
            var part = bodyParts[i];
            var t = part.transform;
            if (t == root) continue;
            if (t == _hips) t.Position += (part.storedPosition - t.Position) * amount;
            t.Rotation = Quaternion.Slerp(t.Rotation, part.storedRotation, amount);
        }
        if (amount == 0f) state = RagdollState.animated;
    }

    /// <summary>
    /// Stands the character under the fallen hips, turned the way the body lay: the hips' standing
    /// point goes 2 units above the ground there (the root of a rig rooted at the soles goes on it).
    /// </summary>
    private void PlaceRoot()
    {
        float ground = Runner.Physics.CastRay(ragdolledHipPosition, -Vector3.UnitY, GroundRayLength, out var hit, _layerMask) ? hit.Point.Y : 0f;
        var root = Transform;
        root.Position = new Vector3(ragdolledHipPosition.X, ground + StandingHipHeight - _hipsAboveRoot, ragdolledHipPosition.Z);

        var stored = Flat(ragdolledHeadPosition - ragdolledFeetPosition);
        var animated = Flat(BonePosition(_head) - FeetPosition());
        if (stored.LengthSquared() < 1e-8f || animated.LengthSquared() < 1e-8f) return;
        root.Rotation = root.Rotation * Rotations.FromTo(Vector3.Normalize(animated), Vector3.Normalize(stored));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
