using Heartstring.Engine;

/// <summary>
/// On every rigid body of a body (and on breakable obstacles): remembers the last arrow whose
/// trigger touched it, and knocks over the character of another ragdoll it bumps into.
/// </summary>
public sealed class RagdollPart : Component
{
    /// <summary>How long a bumped character lies before it gets up again.</summary>
    public const float KnockDownTime = 0.5f;

    [NotCopied] private RigidBody? _ragdollRigidbody;

    /// <summary>The last arrow that made a trigger contact with this part, stuck here or not.</summary>
    public Transform? Arrow;

    public RigidBody? BodyPartRigidbody => _ragdollRigidbody;

    /// <summary>
    /// The root of the body <paramref name="part"/> belongs to: the nearest object at or above it
    /// that carries a <see cref="Character"/>, or the part itself for a body without one (a
    /// breakable obstacle). Not the top of the hierarchy: characters stand under their stage
    /// inside a level, and the level is nobody's body.
    /// </summary>
    public static Transform BodyRootOf(Transform part)
    {
        for (var t = part; t != null; t = t.Parent)
            if (t.Object.GetComponent<Character>() != null) return t;
        return part;
    }

    protected override void OnCreate() => _ragdollRigidbody = GetComponent<RigidBody>();

    protected override void OnTriggerEntry(Collider other)
    {
        if (EngineObject.Exists(other.Object.GetComponent<IArrow>())) Arrow = other.Object.Transform;
    }

    protected override void OnCollision(Contact contact)
    {
        var otherObject = contact.Other.Object;
        if (otherObject.GetComponent<RagdollPart>() == null) return;
        var character = BodyRootOf(otherObject.Transform).Object.GetComponentInChildren<Character>();
        if (character == null || character.IsCollidedWithAnotherRagdoll) return;
        // A couple already tied stays on its feet: knocked over, it would never get up again.
        if (character.Object.Layer == CharacterLayers.Tied) return;
        character.IsCollidedWithAnotherRagdoll = true;
        StartRoutine(CollisionSequance(character));
    }

    /// <summary>Knocks the character over, and lets it up again unless it has been paired meanwhile.</summary>
    public static async Routine CollisionSequance(Character character)
    {
        SetRagdolled(character, true);
        await Wait.Seconds(KnockDownTime);
        if (character.Soulmate == null) SetRagdolled(character, false);
        character.IsCollidedWithAnotherRagdoll = false;
    }

    private static void SetRagdolled(Character character, bool value)
    {
        var helper = character.RagdollAnimationHelper;
        if (helper != null) helper.ragdolled = value;
    }
}
