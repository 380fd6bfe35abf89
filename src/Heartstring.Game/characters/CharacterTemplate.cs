using System.Numerics;
using Heartstring.Engine;
using static Heartstring.Engine.Props;
using static CharacterRig;

/// <summary>
/// Builds the "character" template in code: a stick figure of thirteen bones (hips, spine, head,
/// upper and lower arms and legs, feet), each with a collider, a kinematic rigid body and a
/// limb joint to its parent; an animator with the figure's clips; the look that paints its
/// three colour slots and shapes its sex; the six effects; and the kissing place in front.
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

    private static readonly Vector4 Eyes = new(0.1f, 0.08f, 0.1f, 1f);

    public static SceneObject Build()
    {
        var root = new SceneObject("Character");
        var character = root.AddComponent<Character>();
        character.CharacterColor.AddRange(new[] { CharacterColor.BROWN, CharacterColor.GREEN, CharacterColor.BLUE });
        character.Sex = Sex.MALE;
        var look = root.AddComponent<CharacterLook>();
        var ragdoll = root.AddComponent<RagdollAnimationHelper>();
        ragdoll._layerMask = GroundMask;
        var animator = root.AddComponent<Animator>();
        root.AddComponent<IdleVariation>();

        var body = BuildBody(root, look);
        MapBones(animator, body);
        animator.Graph = CharacterClips.Graph;

        var place = Child(root, "CoupleMatePlace", KissingPlace);
        place.AddComponent<CoupleMatePlace>();
        AddEffects(root, character);
        SetLayer(root, PhysicsSettings.BodyPartLayer);
        return root;
    }

    private sealed class Bones
    {
        public SceneObject Hips = null!, Spine = null!, Head = null!;
        public SceneObject UpperArmL = null!, LowerArmL = null!, UpperArmR = null!, LowerArmR = null!;
        public SceneObject UpperLegL = null!, LowerLegL = null!, FootL = null!, UpperLegR = null!, LowerLegR = null!, FootR = null!;
    }

    private static Bones BuildBody(SceneObject root, CharacterLook look)
    {
        var b = new Bones();
        b.Hips = Bone(root, "Hips", new Vector3(0, HipHeight, 0), HalfTurn, 3f);
        BoxShape(b.Hips, new Vector3(0.78f, 0.5f, 0.52f), Vector3.Zero);
        look._bottom.Add(Shape(b.Hips, MeshKind.Capsule, new Vector3(0, 0.05f, 0), new Vector3(0.8f, 0.7f, 0.56f), shadow: true));
        var skirt = Shape(b.Hips, MeshKind.Cone, new Vector3(0, -0.25f, 0), new Vector3(1.45f, 1.0f, 1.3f));
        look._bottom.Add(skirt);
        look._femaleOnly.Add(skirt);

        b.Spine = Bone(b.Hips, "Spine", InHipsSpace(SpineOffset), UnderHips(Quaternion.Identity), 3f);
        Capsule(b.Spine, 0.38f, 1.3f, new Vector3(0, 0.72f, 0));
        look._top.Add(Shape(b.Spine, MeshKind.Capsule, new Vector3(0, 0.32f, 0), new Vector3(0.62f, 0.75f, 0.46f)));
        look._top.Add(Shape(b.Spine, MeshKind.Capsule, new Vector3(0, 0.82f, 0), new Vector3(0.9f, 1.05f, 0.62f)));
        Joint(b.Spine, b.Hips, LimbJointKind.Socket, Vector3.UnitY, swing: 28f, twist: 20f);

        b.Head = Bone(b.Spine, "Head", HeadOffset, Quaternion.Identity, 1.5f);
        Sphere(b.Head, 0.58f, new Vector3(0, 0.55f, 0));
        Shape(b.Head, MeshKind.Sphere, new Vector3(0, 0.55f, 0), new Vector3(1.16f), CharacterPalette.Skin);
        Shape(b.Head, MeshKind.Sphere, new Vector3(-0.2f, 0.62f, -0.5f), new Vector3(0.14f, 0.2f, 0.1f), Eyes);
        Shape(b.Head, MeshKind.Sphere, new Vector3(0.2f, 0.62f, -0.5f), new Vector3(0.14f, 0.2f, 0.1f), Eyes);
        Hair(b.Head, look);
        Joint(b.Head, b.Spine, LimbJointKind.Socket, Vector3.UnitY, swing: 32f, twist: 35f);

        (b.UpperArmL, b.LowerArmL) = Arm(b.Spine, look, left: true);
        (b.UpperArmR, b.LowerArmR) = Arm(b.Spine, look, left: false);
        (b.UpperLegL, b.LowerLegL, b.FootL) = Leg(b.Hips, look, left: true);
        (b.UpperLegR, b.LowerLegR, b.FootR) = Leg(b.Hips, look, left: false);
        return b;
    }

    private static void Hair(SceneObject head, CharacterLook look)
    {
        // A cap with a peak for the men, long hair with a ponytail for the women; both in slot 0.
        var cap = Shape(head, MeshKind.Sphere, new Vector3(0, 0.78f, 0.02f), new Vector3(1.22f, 0.78f, 1.22f));
        var peak = Shape(head, MeshKind.Box, new Vector3(0, 0.8f, -0.62f), new Vector3(0.78f, 0.08f, 0.5f));
        var crown = Shape(head, MeshKind.Sphere, new Vector3(0, 0.72f, 0.08f), new Vector3(1.26f, 1.02f, 1.26f));
        var mane = Shape(head, MeshKind.Capsule, new Vector3(0, 0.25f, 0.36f), new Vector3(1.08f, 1.25f, 0.45f));
        var tail = Shape(head, MeshKind.Capsule, new Vector3(0, 0.3f, 0.82f), new Vector3(0.36f, 1.0f, 0.36f));
        tail.Turn = Pitch(-25f);
        foreach (var r in new[] { cap, peak }) { look._hairOrHat.Add(r); look._maleOnly.Add(r); }
        foreach (var r in new[] { crown, mane, tail }) { look._hairOrHat.Add(r); look._femaleOnly.Add(r); }
    }

    private static (SceneObject Upper, SceneObject Lower) Arm(SceneObject spine, CharacterLook look, bool left)
    {
        string side = left ? ".L" : ".R";
        float sx = left ? -1f : 1f;
        var rest = left ? Roll(-6f) : Roll(6f);
        var upper = Bone(spine, "UpperArm" + side, ShoulderOffset with { X = sx * ShoulderOffset.X }, rest, 0.6f);
        Capsule(upper, 0.15f, 0.85f, new Vector3(0, -0.38f, 0));
        look._top.Add(Shape(upper, MeshKind.Capsule, new Vector3(0, -0.36f, 0), new Vector3(0.3f, 0.9f, 0.3f)));
        Joint(upper, spine, LimbJointKind.Socket, -Vector3.UnitY, swing: 90f, twist: 40f);

        var lower = Bone(upper, "LowerArm" + side, ElbowOffset, Quaternion.Identity, 0.5f);
        Capsule(lower, 0.13f, 0.85f, new Vector3(0, -0.4f, 0));
        Shape(lower, MeshKind.Capsule, new Vector3(0, -0.36f, 0), new Vector3(0.25f, 0.8f, 0.25f), CharacterPalette.Skin);
        Shape(lower, MeshKind.Sphere, new Vector3(0, -0.78f, 0), new Vector3(0.3f), CharacterPalette.Skin);
        Hinge(lower, upper, -5f, 140f);
        return (upper, lower);
    }

    private static (SceneObject Upper, SceneObject Lower, SceneObject Foot) Leg(SceneObject hips, CharacterLook look, bool left)
    {
        string side = left ? ".L" : ".R";
        float sx = left ? -1f : 1f;
        var upper = Bone(hips, "UpperLeg" + side, InHipsSpace(HipJointOffset with { X = sx * HipJointOffset.X }), UnderHips(Quaternion.Identity), 1.2f);
        Capsule(upper, 0.18f, 0.95f, new Vector3(0, -0.45f, 0));
        look._legs.Add(Shape(upper, MeshKind.Capsule, new Vector3(0, -0.43f, 0), new Vector3(0.36f, 1.05f, 0.36f)));
        Joint(upper, hips, LimbJointKind.Socket, -Vector3.UnitY, swing: 65f, twist: 20f);

        var lower = Bone(upper, "LowerLeg" + side, KneeOffset, Quaternion.Identity, 0.9f);
        Capsule(lower, 0.16f, 0.85f, new Vector3(0, -0.42f, 0));
        look._legs.Add(Shape(lower, MeshKind.Capsule, new Vector3(0, -0.42f, 0), new Vector3(0.31f, 0.95f, 0.31f)));
        Hinge(lower, upper, -140f, 5f);

        var foot = Bone(lower, "Foot" + side, AnkleOffset, Quaternion.Identity, 0.4f);
        BoxShape(foot, new Vector3(0.32f, 0.22f, 0.6f), new Vector3(0, -0.04f, -0.12f));
        Shape(foot, MeshKind.Box, new Vector3(0, -0.04f, -0.12f), new Vector3(0.34f, 0.22f, 0.62f), CharacterPalette.Shoes);
        Hinge(foot, lower, -35f, 35f);
        return (upper, lower, foot);
    }

    private static void MapBones(Animator a, Bones b)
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
        Effect(companion, emoji.Object, companion, at, 1.3f).PlayOnEnable = true;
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
        // and settling rather than flailing or spinning like a sack.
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

    private static void Joint(SceneObject o, SceneObject parent, LimbJointKind kind, Vector3 axis, float swing, float twist)
    {
        var j = o.AddComponent<LimbJoint>();
        j.ConnectedBody = parent.GetComponent<RigidBody>();
        j.Kind = kind;
        j.Axis = axis;
        j.SwingLimit = swing;
        j.SetTwistLimits(-twist, twist);
    }

    private static void Hinge(SceneObject o, SceneObject parent, float min, float max)
    {
        var j = o.AddComponent<LimbJoint>();
        j.ConnectedBody = parent.GetComponent<RigidBody>();
        j.Kind = LimbJointKind.Hinge;
        j.Axis = Vector3.UnitX;
        j.SetHingeLimits(min, max);
    }

    private static MeshRenderer Shape(SceneObject o, MeshKind kind, Vector3 at, Vector3 size, Vector4? colour = null, bool shadow = false)
        => Props.Shape(o, kind, at, size, colour ?? CharacterPalette.Unset, shadow);
}
