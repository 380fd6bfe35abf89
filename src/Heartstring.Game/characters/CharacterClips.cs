using System.Numerics;
using Heartstring.Engine;
using static CharacterRig;

/// <summary>
/// The figure's animations and the graph that plays them: a breathing idle, the two
/// get-ups (from the belly and from the back) and the four reactions. Built once and shared by
/// every character; each animator keeps its own state, time and parameters.
/// Angles: a negative pitch leans the torso or head forward (-Z), a positive pitch swings a
/// hanging limb forward, a negative pitch bends a knee back; a negative roll lifts the left arm
/// out to the side.
/// </summary>
public static class CharacterClips
{
    /// <summary>
    /// Each of these names serves as both the graph's state name and its clip's name, and the
    /// transitions refer to states by it, so every value must stay unique.
    /// </summary>
    public const string Idle = "Idle";
    public const string GetUpFromBellyState = "GetUpFromBelly";
    public const string GetUpFromBackState = "GetUpFromBack";
    public const string KissState = "Kiss";
    public const string ExcitedState = "Excited";
    public const string GoodState = "Good";
    public const string BadState = "Bad";

    /// <summary>
    /// Lazy runs BuildGraph once even when several threads ask for the graph at the same time.
    /// </summary>
    private static readonly Lazy<AnimationGraph> Shared = new(BuildGraph);

    /// <summary>The graph every character's animator uses.</summary>
    public static AnimationGraph Graph => Shared.Value;

    /// <summary>
    /// Returns a new pose on every call because the clip methods change what they get; a shared one
    /// would carry one key's joints into the next.
    /// </summary>
    private static CharacterPose Stand() => new();

    private static AnimationGraph BuildGraph()
    {
        var g = new AnimationGraph("Character");
        // Character.SetPose and the ragdoll helper address parameters by name, so the graph
        // declares them from the same constants; a literal here could drift away from the code
        // that sets it.
        g.AddBool(Reaction.BadPose).AddBool(Reaction.ExcitedPose).AddBool(Reaction.GoodPose).AddBool(Reaction.KissPose);
        g.AddTrigger(RagdollAnimationHelper.GetUpFromBellyTrigger).AddTrigger(RagdollAnimationHelper.GetUpFromBackTrigger);

        g.AddState(Idle, IdleClip());
        g.AddState(GetUpFromBellyState, GetUpFromBelly());
        g.AddState(GetUpFromBackState, GetUpFromBack());
        g.AddState(KissState, KissClip());
        g.AddState(ExcitedState, ExcitedClip());
        g.AddState(GoodState, GoodClip());
        g.AddState(BadState, BadClip());
        g.SetDefaultState(Idle);

        // A get-up starts from whatever the body was doing when it fell; the ragdoll blend smooths it.
        g.AddAnyStateTransition(GetUpFromBellyState).WhenTrigger(RagdollAnimationHelper.GetUpFromBellyTrigger);
        // Any-state also covers the reactions, which have no other way out. A figure knocked over
        // in mid-kiss gets up, and if the kiss bool is still set it then goes back to kissing.
        g.AddAnyStateTransition(GetUpFromBackState).WhenTrigger(RagdollAnimationHelper.GetUpFromBackTrigger);

        // A reaction asked for while still getting up plays once standing; then it holds.
        foreach (var from in new[] { GetUpFromBellyState, GetUpFromBackState, Idle })
        {
            AddReaction(g, from, Reaction.KissPose, KissState);
            AddReaction(g, from, Reaction.ExcitedPose, ExcitedState);
            AddReaction(g, from, Reaction.GoodPose, GoodState);
            AddReaction(g, from, Reaction.BadPose, BadState);
        }
        // At the end of a get-up this competes with the reactions added above. Idle has the same
        // reaction transitions, so a pending bool still leads to its reaction even by way of idle.
        g.AddTransition(GetUpFromBellyState, Idle).WithExitTime(1f).WithBlend(0.2f);
        g.AddTransition(GetUpFromBackState, Idle).WithExitTime(1f).WithBlend(0.2f);
        return g;
    }

    private static void AddReaction(AnimationGraph g, string from, string pose, string state)
    {
        // The condition is a bool rather than a trigger, so a request made during a get-up is
        // still there when the exit time comes.
        var t = g.AddTransition(from, state).When(pose, true).WithBlend(0.25f);
        // From idle the blend starts at once. From a get-up it waits for the clip's end: a kiss
        // asked for 0.5 s into the 1.35 s clip starts 0.85 s later.
        if (from != Idle) t.WithExitTime(1f);
    }

    // ---- clips ----

    private static Clip IdleClip()
    {
        // Four seconds: weight on the left foot, a breath, weight on the right, a breath; the head
        // looks about meanwhile. The hips slide as the body leans, so the feet stay planted.
        var b = new ClipBuilder(Idle).Loop();
        var left = Lean(2.6f); left.Head = Yaw(12f) * Pitch(-2f);
        left.UpperArmL = Roll(-8f) * Pitch(3f); left.UpperArmR = CharacterPose.Mirror(Roll(-4f) * Pitch(-2f));
        var breathe = Lean(0.4f); breathe.HipsDrop = -0.04f; breathe.Spine = Pitch(3f); breathe.Head = Yaw(2f) * Pitch(-5f);
        breathe.UpperArmL = Roll(-10f); breathe.LowerArmL = Pitch(8f);
        var right = Lean(-2.6f); right.Head = Yaw(-15f) * Pitch(2f) * Roll(-3f);
        right.UpperArmL = Roll(-4f) * Pitch(-3f); right.UpperArmR = CharacterPose.Mirror(Roll(-9f) * Pitch(4f));
        var look = Lean(-0.6f); look.HipsDrop = 0.01f; look.Spine = Pitch(2f) * Roll(1f); look.Head = Yaw(-5f) * Pitch(5f) * Roll(4f);
        look.UpperArmL = Roll(-7f) * Pitch(6f); look.LowerArmL = Pitch(12f);
        left.KeyInto(b, 0f);
        breathe.KeyInto(b, 1.0f);
        right.KeyInto(b, 2.0f);
        look.KeyInto(b, 3.0f);
        left.KeyInto(b, 4.0f);
        return b.Smooth().Build();
    }

    /// <summary>A stand leaning <paramref name="degrees"/> (positive to the left), the hips slid under it so the feet stay put.</summary>
    private static CharacterPose Lean(float degrees)
    {
        var p = Stand();
        p.Body = Roll(degrees);
        p.Spine = Roll(-degrees * 0.4f);
        p.HipsSide = -HipHeight * MathF.Tan(degrees * MathF.PI / 180f);
        return p;
    }

    // Both get-ups start on one knee, the right foot planted and the torso upright, and rise from
    // there: the half-second blend out of the fallen pose carries a body lying on its belly or
    // back up into the kneel, so it gets up rather than sitting or crawling, and a body that hardly
    // fell (a pull that ended at once) only bobs down and up instead of lying down first.
    private static CharacterPose Kneel()
    {
        var p = Stand(); p.HipsDrop = -0.85f; p.Body = Pitch(-10f); p.Spine = Pitch(-4f);
        p.UpperArmL = Pitch(30f) * Roll(-8f); p.LowerArmL = Pitch(25f);
        p.UpperLegL = Quaternion.Identity; p.LowerLegL = Pitch(-90f); p.FootL = Pitch(25f);
        p.UpperLegR = Pitch(85f); p.LowerLegR = Pitch(-85f); p.FootR = Quaternion.Identity;
        return p;
    }

    // Halfway up from the kneel: the weight on the planted right foot, the left knee leaving the ground.
    private static CharacterPose Rise()
    {
        var p = Stand(); p.HipsDrop = -0.35f; p.Body = Pitch(-12f); p.Spine = Pitch(-3f);
        p.UpperArmL = Pitch(18f) * Roll(-8f); p.LowerArmL = Pitch(15f);
        p.UpperLegL = Pitch(15f); p.LowerLegL = Pitch(-45f); p.FootL = Pitch(15f);
        p.UpperLegR = Pitch(40f); p.LowerLegR = Pitch(-40f);
        return p;
    }

    private static Clip GetUpFromBelly() => GetUp(GetUpFromBellyState, Pitch(-18f));

    private static Clip GetUpFromBack() => GetUp(GetUpFromBackState, Pitch(-4f));

    // From the belly the torso comes up still leaning over the knee; from the back, already upright.
    private static Clip GetUp(string name, Quaternion kneelingLean)
    {
        var b = new ClipBuilder(name);
        var kneel = Kneel(); kneel.Body = kneelingLean;
        kneel.KeyInto(b, 0f);
        Kneel().KeyInto(b, 0.2f);
        Rise().KeyInto(b, 0.5f);
        Stand().KeyInto(b, 0.85f);
        return b.Smooth().Build();
    }

    private static Clip KissClip()
    {
        var b = new ClipBuilder(KissState).Loop();
        var lean = Stand(); lean.Spine = Pitch(-16f); lean.Head = Pitch(-10f) * Roll(8f);
        lean.UpperArmL = Pitch(35f) * Roll(-10f); lean.LowerArmL = Pitch(55f);
        lean.UpperLegL = Pitch(-4f);
        // Copied so that the arms and thighs carry over unchanged; editing lean itself would alter
        // the first and last keys too.
        var closer = lean.Copy(); closer.Spine = Pitch(-21f); closer.Head = Pitch(-14f) * Roll(10f); closer.FootL = Pitch(-15f);
        lean.KeyInto(b, 0f);
        closer.KeyInto(b, 0.7f);
        lean.KeyInto(b, 1.4f);
        return b.Smooth().Build();
    }

    private static Clip ExcitedClip()
    {
        var b = new ClipBuilder(ExcitedState).Loop();
        var squat = Stand(); squat.HipsDrop = -0.25f; squat.Body = Pitch(-8f);
        squat.UpperArmL = Roll(-120f); squat.LowerArmL = Roll(-20f);
        squat.UpperLegL = Pitch(25f); squat.LowerLegL = Pitch(-45f); squat.FootL = Pitch(20f);
        // The hips go from -0.25 to 0.7, a rise of 0.95 in 0.3 s, which makes the jump. The feet
        // pitch down as they leave the ground.
        var air = Stand(); air.HipsDrop = 0.7f; air.Head = Pitch(8f);
        air.UpperArmL = Roll(-165f); air.LowerArmL = Roll(-10f);
        air.UpperLegL = Pitch(10f); air.LowerLegL = Pitch(-20f); air.FootL = Pitch(-25f);
        squat.KeyInto(b, 0f);
        air.KeyInto(b, 0.3f);
        squat.KeyInto(b, 0.6f);
        return b.Smooth().Build();
    }

    private static Clip GoodClip()
    {
        var b = new ClipBuilder(GoodState).Loop();
        var open = Stand(); open.Head = Pitch(6f);
        open.UpperArmL = Pitch(65f) * Roll(-35f); open.LowerArmL = Pitch(45f);
        // The upper arm's roll goes from -35, out to the side, to 12, across the body, which
        // brings the hands together once every 0.45 s.
        var clap = open.Copy(); clap.UpperArmL = Pitch(70f) * Roll(12f); clap.LowerArmL = Pitch(40f) * Roll(15f);
        clap.HipsDrop = -0.05f;
        open.KeyInto(b, 0f);
        clap.KeyInto(b, 0.22f);
        open.KeyInto(b, 0.45f);
        return b.Smooth().Build();
    }

    private static Clip BadClip()
    {
        // Not looped, unlike the other reactions: the figure turns away once and stays in the
        // sulk, since repeating would snap it back to face its partner.
        var b = new ClipBuilder(BadState);
        var start = Stand();
        var away = Stand(); away.Body = Yaw(160f); away.Spine = Pitch(-12f); away.Head = Pitch(-25f);
        away.UpperArmL = Pitch(30f) * Roll(15f); away.LowerArmL = Pitch(95f) * Roll(20f);
        // Keeps the spine and arms of away, and only drifts a little further over the last 0.7 s
        // so that the pose settles slowly.
        var sulk = away.Copy(); sulk.Body = Yaw(165f) * Pitch(-4f); sulk.Head = Pitch(-30f) * Yaw(-10f);
        start.KeyInto(b, 0f);
        away.KeyInto(b, 0.5f);
        sulk.KeyInto(b, 1.2f);
        return b.Smooth().Build();
    }
}
