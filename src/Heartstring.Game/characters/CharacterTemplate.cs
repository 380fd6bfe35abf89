using System.Numerics;
using Heartstring.Engine;
using static Heartstring.Engine.Props;
using static CharacterRig;

/// <summary>
/// Builds the "character" template in code: a chunky figure of thirteen bones (hips, spine, head,
/// upper and lower arms and legs, feet), each with a collider, a kinematic rigid body and a
/// limb joint to its parent; its skin, hair and clothes (<see cref="CharacterWardrobe"/>) and the
/// look that picks and paints them; a face that acts; an animator with the figure's clips; the
/// six effects; and the kissing place in front.
/// The root stands on the soles (place a character at ground height); the hips are 2 units up.
/// Colours and sex are level content (<see cref="Character.CharacterColor"/>,
/// <see cref="Character.Sex"/>); the template is a green-shirted man until told otherwise.
/// </summary>
public static class CharacterTemplate
{
    /// <summary>Where the partner's root stands for the kiss, in front of this character.</summary>
    public static readonly Vector3 KissingPlace = new(0, 0, -2.3f);

    /// <summary>Layers the get-up's ground ray sees: the ground, and untagged level geometry.</summary>
    public const int GroundMask = (1 << PhysicsSettings.GroundLayer) | (1 << PhysicsSettings.DefaultLayer);

    public static SceneObject Build()
    {
        var root = new SceneObject("Character");
        var character = root.AddComponent<Character>();
        character.CharacterColor.AddRange(new[] { CharacterColor.BROWN, CharacterColor.GREEN, CharacterColor.BLUE });
        character.Sex = Sex.MALE;
        var look = root.AddComponent<CharacterLook>();
        var face = root.AddComponent<CharacterFace>();
        var ragdoll = root.AddComponent<RagdollAnimationHelper>();
        ragdoll._layerMask = GroundMask;
        var animator = root.AddComponent<Animator>();
        root.AddComponent<IdleVariation>();

        var body = BuildBody(root);
        CharacterWardrobe.Dress(body, look);
        FaceLayout.Build(body.HeadShapes, face);
        MapBones(animator, body);
        animator.Graph = CharacterClips.Graph;

        var place = Child(root, "CoupleMatePlace", KissingPlace);
        place.AddComponent<CoupleMatePlace>();
        AddEffects(root, character);
        SetLayer(root, PhysicsSettings.BodyPartLayer);
        return root;
    }

    private static CharacterBones BuildBody(SceneObject root)
    {
        var b = new CharacterBones();
        b.Hips = Bone(root, "Hips", new Vector3(0, HipHeight, 0), HalfTurn, 2.5f);
        BoxShape(b.Hips, new Vector3(0.78f, 0.5f, 0.52f), Vector3.Zero);

        b.Spine = Bone(b.Hips, "Spine", InHipsSpace(SpineOffset), UnderHips(Quaternion.Identity), 2.5f);
        Capsule(b.Spine, 0.38f, 1.3f, new Vector3(0, 0.72f, 0));
        Joint(b.Spine, b.Hips, LimbJointKind.Socket, Vector3.UnitY, swing: 28f, twist: 20f);

        b.Head = Bone(b.Spine, "Head", HeadOffset, Quaternion.Identity, 1.5f);
        Sphere(b.Head, 0.58f, new Vector3(0, 0.55f, 0));
        Joint(b.Head, b.Spine, LimbJointKind.Socket, Vector3.UnitY, swing: 32f, twist: 35f);
        b.HeadShapes = Child(b.Head, "HeadShapes", HeadShapesOffset);

        (b.UpperArmL, b.LowerArmL) = Arm(b.Spine, left: true);
        (b.UpperArmR, b.LowerArmR) = Arm(b.Spine, left: false);
        (b.UpperLegL, b.LowerLegL, b.FootL) = Leg(b.Hips, left: true);
        (b.UpperLegR, b.LowerLegR, b.FootR) = Leg(b.Hips, left: false);
        return b;
    }

    private static (SceneObject Upper, SceneObject Lower) Arm(SceneObject spine, bool left)
    {
        string side = left ? ".L" : ".R";
        float sx = left ? -1f : 1f;
        var rest = left ? Roll(-6f) : Roll(6f);
        var upper = Bone(spine, "UpperArm" + side, ShoulderOffset with { X = sx * ShoulderOffset.X }, rest, 1.2f);
        Capsule(upper, 0.15f, 0.85f, new Vector3(0, -0.38f, 0));
        Joint(upper, spine, LimbJointKind.Socket, -Vector3.UnitY, swing: 90f, twist: 40f);

        var lower = Bone(upper, "LowerArm" + side, ElbowOffset, Quaternion.Identity, 1f);
        Capsule(lower, 0.13f, 0.85f, new Vector3(0, -0.4f, 0));
        Hinge(lower, upper, -5f, 140f);
        return (upper, lower);
    }

    private static (SceneObject Upper, SceneObject Lower, SceneObject Foot) Leg(SceneObject hips, bool left)
    {
        string side = left ? ".L" : ".R";
        float sx = left ? -1f : 1f;
        var upper = Bone(hips, "UpperLeg" + side, InHipsSpace(HipJointOffset with { X = sx * HipJointOffset.X }), UnderHips(Quaternion.Identity), 1.6f);
        Capsule(upper, 0.18f, 0.95f, new Vector3(0, -0.45f, 0));
        Joint(upper, hips, LimbJointKind.Socket, -Vector3.UnitY, swing: 65f, twist: 20f);

        var lower = Bone(upper, "LowerLeg" + side, KneeOffset, Quaternion.Identity, 1.2f);
        Capsule(lower, 0.16f, 0.85f, new Vector3(0, -0.42f, 0));
        Hinge(lower, upper, -140f, 5f);

        var foot = Bone(lower, "Foot" + side, AnkleOffset, Quaternion.Identity, 0.6f);
        BoxShape(foot, new Vector3(0.32f, 0.22f, 0.6f), new Vector3(0, -0.04f, -0.12f));
        Hinge(foot, lower, -35f, 35f);
        return (upper, lower, foot);
    }

    private static void MapBones(Animator a, CharacterBones b)
    {
        a.SetBone(HumanBone.Hips, b.Hips.Transform);
        a.SetBone(HumanBone.Spine, b.Spine.Transform);
        a.SetBone(HumanBone.Head, b.Head.Transform);
        a.SetBone(HumanBone.LeftUpperArm, b.UpperArmL.Transform);
        a.SetBone(HumanBone.LeftLowerArm, b.LowerArmL.Transform);
        a.SetBone(HumanBone.RightUpperArm, b.UpperArmR.Transform);
        a.SetBone(HumanBone.RightLowerArm, b.LowerArmR.Transform);
        a.SetBone(HumanBone.LeftUpperLeg, b.UpperLegL.Transform);
        a.SetBone(HumanBone.LeftLowerLeg, b.LowerLegL.Transform);
        a.SetBone(HumanBone.LeftFoot, b.FootL.Transform);
        a.SetBone(HumanBone.RightUpperLeg, b.UpperLegR.Transform);
        a.SetBone(HumanBone.RightLowerLeg, b.LowerLegR.Transform);
        a.SetBone(HumanBone.RightFoot, b.FootR.Transform);
    }

    /// <summary>
    /// Keeps each effect on the Character for it to trigger. The glitter is not kept, as it hangs
    /// under the big puff.
    /// </summary>
    private static void AddEffects(SceneObject root, Character c)
    {
        c._bigMessyPoof = Effect(EffectPresets.BigPuffName, root, "BigMessyPoof", new Vector3(0, 1.4f, 0), 1.6f);
        // Glints play with the puff (an effect plays the effects below it).
        Effect(EffectPresets.GlitterName, c._bigMessyPoof.Object, "Glitter", new Vector3(0, 1f, 0), 1.3f);
        c._particlePoof = Effect(EffectPresets.PuffName, root, "Poof", new Vector3(0, 2.3f, 0), 1.2f);
        c._lightningStrike = Effect(EffectPresets.LightningName, root, "LightningStrike", new Vector3(0, 4.8f, 0), 1.5f);
        c._perfectMatchEmoji = Emoji(root, "PerfectMatchEmoji", SpriteNames.EmojiLove, EffectPresets.HeartsName);
        c._goodMatchEmoji = Emoji(root, "GoodMatchEmoji", SpriteNames.EmojiHappy, EffectPresets.GlitterName);
        c._badMatchEmoji = Emoji(root, "BadMatchEmoji", SpriteNames.EmojiStorm, EffectPresets.LightningName, 3.1f);
    }

    /// <summary>
    /// Creates an effect that stays quiet when enabled; the position is relative to the parent, not
    /// the world.
    /// </summary>
    private static ParticleEffect Effect(string preset, SceneObject parent, string name, Vector3 at, float scale)
    {
        var e = EffectPresets.Create(preset, parent, name, playOnEnable: false, scale: scale);
        e.Transform.LocalPosition = at;
        return e;
    }

    // The emoji pops over the head; its companion (hearts, sparkles, a strike) plays as soon as the emoji is shown.
    // The storm cloud paints smaller in its square than a face, so it is shown a size up.
    private static ParticleEffect Emoji(SceneObject root, string name, string sprite, string companion, float scale = 2.6f)
    {
        var emoji = Effect(sprite, root, name, new Vector3(0, 5.8f, 0), scale);
        // Hearts rise from above the face and a strike falls from under the cloud, so neither covers the emoji.
        var at = companion == EffectPresets.HeartsName ? new Vector3(0f, 1.3f, 0f) : companion == EffectPresets.LightningName ? new Vector3(0f, -1.4f, 0f) : Vector3.Zero;
        // Overrides the quiet default set by Effect. As a child of the emoji, the companion is
        // enabled, and so starts, when the emoji object is activated.
        Effect(companion, emoji.Object, companion, at, 1.3f).PlayOnEnable = true;
        // Starts hidden, so whoever shows the emoji has to activate its object.
        emoji.Object.SetActive(false);
        return emoji;
    }

    // ---- parts ----

    private static SceneObject Bone(SceneObject parent, string name, Vector3 local, Quaternion rotation, float mass)
    {
        var o = Child(parent, name, local);
        o.Transform.LocalRotation = rotation;
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.Mass = mass;
        // Enough drag that a body pulled by one part trails behind it in a line, limbs swinging
        // and settling rather than flailing or spinning like a sack. The limbs weigh a good share
        // of the trunk, so a hand or a foot hauled at speed drags the body after it instead of
        // pulling away from its elbow or knee.
        body.LinearDrag = 0.4f;
        body.AngularDrag = 4f;
        return o;
    }

    private static void Capsule(SceneObject o, float radius, float height, Vector3 centre)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Center = centre;
    }

    private static void Sphere(SceneObject o, float radius, Vector3 centre)
    {
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.Center = centre;
    }

    private static void BoxShape(SceneObject o, Vector3 size, Vector3 centre)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = centre;
    }

    /// <summary>
    /// The twist limit is symmetric: 25 allows -25 to 25 degrees. The parent must have come from
    /// Bone already, since its rigid body is looked up here.
    /// </summary>
    private static void Joint(SceneObject o, SceneObject parent, LimbJointKind kind, Vector3 axis, float swing, float twist)
    {
        var j = o.AddComponent<LimbJoint>();
        j.ConnectedBody = parent.GetComponent<RigidBody>();
        j.Kind = kind;
        j.Axis = axis;
        j.SwingLimit = swing;
        j.SetTwistLimits(-twist, twist);
    }

    /// <summary>
    /// Bends only about X, the side-to-side axis, so the limb moves in the fore-and-aft plane.
    /// Limits are in degrees and may be lopsided.
    /// </summary>
    private static void Hinge(SceneObject o, SceneObject parent, float min, float max)
    {
        var j = o.AddComponent<LimbJoint>();
        j.ConnectedBody = parent.GetComponent<RigidBody>();
        j.Kind = LimbJointKind.Hinge;
        j.Axis = Vector3.UnitX;
        j.SetHingeLimits(min, max);
    }
}

/// <summary>The thirteen bones of a figure, as the template builds them.</summary>
internal sealed class CharacterBones
{
    public SceneObject Hips = null!, Spine = null!, Head = null!;
    /// <summary>Under the head bone, sunk onto the shoulders: the head's skin, face and hair hang here.</summary>
    public SceneObject HeadShapes = null!;
    public SceneObject UpperArmL = null!, LowerArmL = null!, UpperArmR = null!, LowerArmR = null!;
    public SceneObject UpperLegL = null!, LowerLegL = null!, FootL = null!, UpperLegR = null!, LowerLegR = null!, FootR = null!;
}
