using System.Numerics;
using Heartstring.Engine;
using static Heartstring.Engine.Props;

/// <summary>
/// The shooting templates built in code, by the names content uses:
/// <list type="bullet">
/// <item><c>"bow"</c> (<see cref="BuildBow"/>): the bow and the shooting kit, to mount low right
/// in front of the camera (the player rig's "BowMount"):
/// <code>
/// BowRoot
///   BowPivot          turned by BowController.MoveBow (its forward points back at the eye)
///     Bow             BowController, Animator (BowClips), BowString; limbs, grip, string
///       Nock          the string's middle, drawn back by "Pull"
///         AttachPoint where the reload seats the next arrow
///   Shooting          ShootingControll, holding the level's first pair
///     ArrowHolder     below the bow, out of sight: the pair waiting for the bow
///     RopeSpawner     brings a fresh "rope_with_arrows" after every judged pair
///     FirstRope       the first pair's rope (its arrows wait in ArrowHolder)
/// </code></item>
/// <item><c>"rope_with_arrows"</c> (<see cref="BuildRopeWithArrows"/>): two arrows (shaft,
/// head, bright fletching; a kinematic rigid body and a trigger at the head on the arrow layer)
/// and the rope that joins their tails.</item>
/// </list>
/// Because the kit rides with the bow, a level needs nothing for shooting beyond the player rig.
/// </summary>
public static class ShootingTemplates
{
    public const string Bow = "bow";
    public const string RopeWithArrows = "rope_with_arrows";

    /// <summary>Arrow length from the tail (its origin, where the rope ties on) to the tip, along -Z.</summary>
    public const float ArrowLength = 3.2f;
    /// <summary>Rest length of a fresh rope: a short loop hanging from the nocked arrow to the one waiting by the bow.</summary>
    public const float FreshRopeLength = 1.6f;
    public const float ArrowMass = 0.5f;

    /// <summary>
    /// The bow sits this far from the mount: well out and down to the right, so it takes about a
    /// third of the view's height in the lower right corner and the nocked arrow stays clear of the eye.
    /// </summary>
    public static readonly Vector3 PivotOffset = new(0.16f, -0.34f, -2.5f);

    /// <summary>
    /// Where the waiting arrows hang relative to the bow mount: head down just behind the bow's
    /// lower limb, their fletching at the corner of the view, so the fresh pair's rope hangs in a
    /// short loop from the nocked arrow down to them, all of it on screen.
    /// </summary>
    public static readonly Vector3 HolderPosition = new(0.3f, -1.15f, -2.15f);

    /// <summary>The waiting arrows point straight down.</summary>
    public static readonly Quaternion HolderRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    public static readonly Vector4 Shaft = new(0.93f, 0.88f, 0.76f, 1f);
    public static readonly Vector4 Head = new(0.62f, 0.66f, 0.72f, 1f);
    public static readonly Vector4 FirstFletching = new(1f, 0.25f, 0.58f, 1f);
    public static readonly Vector4 SecondFletching = new(1f, 0.82f, 0.1f, 1f);
    public static readonly Vector4 RopeColour = new(0.93f, 0.2f, 0.36f, 1f);

    /// <summary>Registers the templates; again is harmless.</summary>
    public static void Register(ContentLibrary library)
    {
        library.RegisterBuilder(Bow, BuildBow);
        library.RegisterBuilder(RopeWithArrows, BuildRopeWithArrows);
    }

    /// <summary>The bow with the shooting kit (see the type's summary), detached.</summary>
    public static SceneObject BuildBow()
    {
        var root = new SceneObject("BowRoot");
        BuildBareBow(root);
        BuildKit(root);
        return root;
    }

    /// <summary>The bow alone under <paramref name="parent"/>: the pivot that aiming turns, and the bow under it.</summary>
    public static BowController BuildBareBow(SceneObject parent)
    {
        // The pivot's forward points back at the eye (as aiming leaves it); the bow inside faces the other way.
        var pivot = Child(parent, "BowPivot", PivotOffset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        // Leaning the top limb in towards the middle of the screen.
        var cant = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 14f * MathF.PI / 180f);
        var hold = Quaternion.CreateFromAxisAngle(Vector3.UnitY, BowShape.HoldYaw * MathF.PI / 180f);
        var flip = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var bowObject = Child(pivot, "Bow", Vector3.Zero, Quaternion.Concatenate(hold, Quaternion.Concatenate(cant, flip)));
        var animator = bowObject.AddComponent<Animator>();
        animator.Graph = BowClips.Graph;
        var bow = bowObject.AddComponent<BowController>();

        var limbs = Child(bowObject, "Limbs", Vector3.Zero).AddComponent<MeshRenderer>();
        limbs.Mesh = MeshKind.Custom;
        limbs.CustomMesh = BowShape.Limbs;
        limbs.Colour = BowShape.Wood;
        Shape(bowObject, "Grip", MeshKind.Cylinder, new Vector3(0f, 0f, 0.02f), new Vector3(0.15f, 0.32f, 0.15f), BowShape.Wrap);
        // The arrow rest: a shelf out from the grip to just under where the turned-back arrow passes it.
        float restSide = -BowShape.TipDepth * MathF.Tan(-BowShape.HoldYaw * MathF.PI / 180f);
        Shape(bowObject, "Rest", MeshKind.Sphere, new Vector3(restSide, -0.05f, 0f), new Vector3(0.06f), BowShape.Gold);
        Shape(bowObject, "Shelf", MeshKind.Box, new Vector3(restSide * 0.5f, -0.07f, 0f), new Vector3(MathF.Abs(restSide), 0.035f, 0.06f), BowShape.Gold);
        var top = Child(bowObject, "TopTip", BowShape.TopTip);
        var bottom = Child(bowObject, "BottomTip", BowShape.BottomTip);
        Shape(top, "Cap", MeshKind.Sphere, Vector3.Zero, new Vector3(0.07f), BowShape.Gold);
        Shape(bottom, "Cap", MeshKind.Sphere, Vector3.Zero, new Vector3(0.07f), BowShape.Gold);

        var nock = Child(bowObject, "Nock", BowClips.NockRest);
        var seat = Child(nock, "AttachPoint", Vector3.Zero);
        bow.ReloadArrowAttachPoint = seat.Transform;
        bow.RigControllPoint = nock.Transform;

        var strings = bowObject.AddComponent<BowString>();
        strings.TopTip = top.Transform;
        strings.BottomTip = bottom.Transform;
        strings.Nock = nock.Transform;
        strings.UpperStrand = Shape(bowObject, "UpperStrand", MeshKind.Cylinder, Vector3.Zero, Vector3.One, BowShape.StringColour);
        strings.LowerStrand = Shape(bowObject, "LowerStrand", MeshKind.Cylinder, Vector3.Zero, Vector3.One, BowShape.StringColour);
        return bow;
    }

    // The shooting controller with the level's first pair, the waiting place and the spawner of later pairs.
    private static void BuildKit(SceneObject parent)
    {
        var kit = Child(parent, "Shooting", Vector3.Zero);
        var shooting = kit.AddComponent<ShootingControll>();
        var holder = Child(kit, "ArrowHolder", HolderPosition, HolderRotation);

        var spawnerObject = Child(kit, "RopeSpawner", HolderPosition, HolderRotation);
        var spawner = spawnerObject.AddComponent<RopeSpawner>();
        spawner.RopeTemplate = new Template(RopeWithArrows, BuildRopeWithArrows());
        spawner.ArrowHolder = holder.Transform;

        var first = BuildRopeWithArrows();
        first.Name = "FirstRope";
        first.SetParent(kit, keepWorld: false);
        first.Transform.LocalPosition = HolderPosition;
        first.Transform.LocalRotation = HolderRotation;
        var pair = first.GetComponent<RopeWithArrows>()!;
        pair.ArrowFirst!.Object.SetParent(holder, keepWorld: true);
        pair.ArrowSecond!.Object.SetParent(holder, keepWorld: true);
        shooting.UsePair(pair.ArrowFirst, pair.ArrowSecond, pair.Rope);
    }

    /// <summary>Two arrows and the rope joining their tails, detached.</summary>
    public static SceneObject BuildRopeWithArrows()
    {
        var root = new SceneObject("RopeWithArrows");
        var pair = root.AddComponent<RopeWithArrows>();
        var first = BuildArrow(root, "ArrowFirst", new Vector3(0f, 0f, 0f), FirstFletching);
        var second = BuildArrow(root, "ArrowSecond", new Vector3(0.16f, 0.05f, 0.1f), SecondFletching);

        var ropeObject = Child(root, "Rope", Vector3.Zero);
        var rope = ropeObject.AddComponent<Rope>();
        rope.StartAnchor = first.Object.Find("Tail")!.Transform;
        rope.EndAnchor = second.Object.Find("Tail")!.Transform;
        rope.RestLength = FreshRopeLength;
        rope.SegmentLength = 0.5f;
        rope.Thickness = 0.12f;
        rope.Colour = RopeColour;
        rope.Damping = 0.05f;
        var cursor = ropeObject.AddComponent<RopeLengthCursor>();
        cursor.Position = 0.5f;
        var length = ropeObject.AddComponent<RopeLengthController>();

        pair.ArrowFirst = first;
        pair.ArrowSecond = second;
        pair.Rope = length;
        return root;
    }

    private static Arrow BuildArrow(SceneObject parent, string name, Vector3 at, Vector4 fletching)
    {
        var o = Child(parent, name, at);
        o.Layer = PhysicsSettings.ArrowLayer;
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = ArrowMass;
        body.LinearDrag = 0f;
        body.AngularDrag = 0f;
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.5f, 0.5f, 1f);
        trigger.Center = new Vector3(0f, 0f, -(ArrowLength - 0.5f));
        var arrow = o.AddComponent<Arrow>();

        // Modelled along -Z from the tail: cylinders and cones stand along +Y, so lay them down.
        var alongForward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var model = Child(o, "Model", Vector3.Zero);
        o.AddComponent<ArrowLook>().Model = model.Transform;
        var shaft = Shape(model, "Shaft", MeshKind.Cylinder, new Vector3(0f, 0f, -(ArrowLength - 0.45f) * 0.5f), new Vector3(0.13f, ArrowLength - 0.45f, 0.13f), Shaft);
        shaft.Turn = alongForward;
        var head = Shape(model, "Head", MeshKind.Cone, new Vector3(0f, 0f, -(ArrowLength - 0.3f)), new Vector3(0.34f, 0.6f, 0.34f), Head);
        head.Turn = alongForward;
        Shape(model, "Nock", MeshKind.Sphere, new Vector3(0f, 0f, 0.02f), new Vector3(0.16f), fletching);
        for (int i = 0; i < 3; i++)
        {
            var vane = Child(model, "Vane" + i, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.Tau / 3f));
            Shape(vane, "Feather", MeshKind.Box, new Vector3(0f, 0.12f, -0.34f), new Vector3(0.03f, 0.22f, 0.52f), fletching);
        }
        Child(o, "Tail", new Vector3(0f, 0f, 0.05f));

        var spark = Child(o, "HitSpark", new Vector3(0f, 0f, -ArrowLength));
        var effect = spark.AddComponent<ParticleEffect>();
        EffectPresets.Sparkle(effect);
        effect.PlayOnEnable = false;
        arrow.HitParticle = effect;
        var flash = Child(o, "HitFlash", new Vector3(0f, 0f, -ArrowLength)).AddComponent<ParticleEffect>();
        EffectPresets.Flash(flash);
        flash.PlayOnEnable = false;
        arrow.HitFlash = flash;
        for (int i = 0; i < o.Transform.ChildCount; i++) SetLayer(o.Transform.GetChild(i).Object, PhysicsSettings.ArrowLayer);
        return arrow;
    }

    private static MeshRenderer Shape(SceneObject parent, string name, MeshKind kind, Vector3 at, Vector3 size, Vector4 colour)
        => Props.Shape(Child(parent, name, Vector3.Zero), kind, at, size, colour);
}
