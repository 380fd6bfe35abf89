/*
 * Checks how a character turns from an animated figure into a limp body and back, and how bumps,
 * arrows and debug keys play into that. Setting ragdolled on RagdollAnimationHelper drives the
 * change: true hands the body parts to physics at once, while false starts blendToAnim, which ends
 * in animated by itself as frames pass. RagdollTests often poses the fallen body by hand,
 * LimpBodyTests leaves the fall to physics, and RagdollDebugKeyTests works through key presses.
 * Time moves only when a test steps its world, so a state read straight after a switch is the work
 * of the switch alone.
 */
using System.Numerics;
using Heartstring.Engine;
using static CharacterColor;
using State = RagdollAnimationHelper.RagdollState;

/// <summary>
/// Covers the switch to limp, the choice and placing of the get-up, the length of the blend, and
/// what body parts do when something touches them.
/// </summary>
public sealed class RagdollTests : IDisposable
{
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Spawns a character and runs one frame, so the helper and the animator are ready and the
    /// state is animated when a test takes over.
    /// </summary>
    private (Character Character, RagdollAnimationHelper Ragdoll, Animator Animator) Standing(Vector3 at)
    {
        var c = _world.Spawn(at, Sex.FEMALE, PINK, GREEN, BLUE);
        _world.Step();
        return (c, c.RagdollAnimationHelper!, c.GetComponent<Animator>()!);
    }

    private static Transform Bone(Animator a, HumanBone b) => a.GetBone(b)!;

    /// <summary>Lays the limp body flat at <paramref name="hips"/>, head towards <paramref name="headward"/> (level), belly down or up.</summary>
    private static void LayDown(Animator a, Vector3 hips, Vector3 headward, bool onBelly)
    {
        // The direction in headward must be level and not zero: a zero vector cannot be
        // normalized, and an upright one would run along the forward axis and leave the turn
        // undefined. For a body on its belly with its head towards +X, forward is (0, 1, 0) and up
        // is (1, 0, 0).
        var hipsBone = Bone(a, HumanBone.Hips);
        // The hips' forward comes out of the back; the body's up runs from the feet to the head.
        var back = onBelly ? Vector3.UnitY : -Vector3.UnitY;
        var hipsForward = back;
        var up = Vector3.Normalize(headward);
        hipsBone.Rotation = Transform.LookRotation(hipsForward, up);
        hipsBone.Position = hips;
    }

    [Fact]
    public void Going_limp_hands_the_body_to_physics_and_switches_the_animator_off()
    {
        var (c, ragdoll, animator) = Standing(new Vector3(0, 0, 0));
        Assert.Equal(State.animated, ragdoll.CurrentState);
        // While the animator leads, the parts are kinematic, so physics does not move them; going
        // limp turns this round for all 13.
        Assert.All(c.RagdollParts, b => Assert.True(b.IsKinematic));
        Assert.Equal(13, c.RagdollParts.Count);
        Assert.All(c.RagdollParts, b => Assert.NotNull(b.Object.GetComponent<RagdollPart>()));

        ragdoll.ragdolled = true;
        // No frame has run since the switch, so the state, the animator and the bodies must all
        // have changed within the setter.
        Assert.True(ragdoll.ragdolled);
        Assert.Equal(State.ragdolled, ragdoll.CurrentState);
        Assert.False(animator.Enabled);
        Assert.All(c.RagdollParts, b => Assert.False(b.IsKinematic));

        ragdoll.ragdolled = true; // no transition: ignored
        Assert.Equal(State.ragdolled, ragdoll.CurrentState);
    }

    [Theory]
    [InlineData(true, "GetUpFromBelly", "GetUpFromBack")]
    [InlineData(false, "GetUpFromBack", "GetUpFromBelly")]
    public void The_get_up_follows_how_the_hips_lie(bool onBelly, string fired, string notFired)
    {
        var (_, ragdoll, animator) = Standing(new Vector3(0, 0, 0));
        ragdoll.ragdolled = true;
        _world.Step(3);
        LayDown(animator, new Vector3(1, 0.5f, -1), Vector3.UnitX, onBelly);
        ragdoll.ragdolled = false;
        // The trigger can still be seen because no frame has run in which the animator could use
        // it up.
        Assert.True(animator.IsTriggerSet(fired));
        Assert.False(animator.IsTriggerSet(notFired));
        Assert.True(animator.Enabled);
        Assert.True(ragdoll.ragdolled, "a body blending back still counts as ragdolled");
        Assert.Equal(State.blendToAnim, ragdoll.CurrentState);
    }

    [Fact]
    public void Level_hips_get_up_from_the_back()
    {
        var (_, ragdoll, animator) = Standing(new Vector3(0, 0, 0));
        ragdoll.ragdolled = true;
        var hips = Bone(animator, HumanBone.Hips);
        // Forward has a Y of exactly 0 here, the border between the two cases. The belly get-up
        // therefore needs a Y above 0, as in LayDown's +1, and a tie goes to the back.
        hips.Rotation = Transform.LookRotation(Vector3.UnitX, Vector3.UnitY); // forward level
        ragdoll.ragdolled = false;
        Assert.True(animator.IsTriggerSet("GetUpFromBack"));
    }

    [Fact]
    public void The_get_up_stands_the_root_over_the_fallen_hips_faces_the_fallen_way_and_blends_back_in_time()
    {
        // Ground at 1.5 rather than 0 shows that the root takes its height from the ground under
        // the hips and not from a fixed zero.
        _world.Ground(top: 1.5f);
        var (c, ragdoll, animator) = Standing(new Vector3(0, 1.5f, 0));
        ragdoll.ragdolled = true;
        _world.Step(2);
        var headward = Vector3.Normalize(new Vector3(1, 0, 1));
        LayDown(animator, new Vector3(6, 2f, -4), headward, onBelly: true);
        // The fallen pose is noted before the get-up begins, to be compared with the bones once
        // the root has moved under them.
        var storedHips = Bone(animator, HumanBone.Hips).Position;
        var storedHead = Bone(animator, HumanBone.Head).Position;

        ragdoll.ragdolled = false;
        float endedAt = _world.Runner.Clock.Time;
        Assert.All(c.RagdollParts, b => Assert.True(b.IsKinematic));

        // Ignored while blending: no second trigger, no restart.
        animator.ResetTrigger("GetUpFromBelly");
        ragdoll.ragdolled = false;
        Assert.False(animator.IsTriggerSet("GetUpFromBelly"));
        Assert.False(animator.IsTriggerSet("GetUpFromBack"));
        // Going limp again is refused too while the blend runs.
        ragdoll.ragdolled = true;
        Assert.Equal(State.blendToAnim, ragdoll.CurrentState);
        // Puts back the trigger cleared above, so the animator still finds it on the next frame
        // and the get-up goes on as it would have.
        animator.SetTrigger("GetUpFromBelly");

        _world.Step();
        // Placed: over the hips, on the ground under them (hips 2 up), and turned so the get-up's feet-to-head line runs the fallen way.
        var root = c.Transform;
        Assert.Equal(6f, root.Position.X, 3);
        Assert.Equal(1.5f, root.Position.Y, 3);
        Assert.Equal(-4f, root.Position.Z, 3);
        var animatedHeadward = Vector3.Normalize(Flat(root.Forward));
        // A dot product of 0.98 allows about 11 degrees between the two directions.
        Assert.True(Vector3.Dot(animatedHeadward, headward) > 0.98f, $"root faces {animatedHeadward}, the body lay towards {headward}");
        // During the hold the fallen pose shows unblended.
        Assert.True(Vector3.Distance(storedHips, Bone(animator, HumanBone.Hips).Position) < 1e-3f);
        Assert.True(Vector3.Distance(storedHead, Bone(animator, HumanBone.Head).Position) < 1e-3f);

        // Both times are read at whole frames: the first one seen animated and the last one still
        // blending. Together they hold the end of the blend to 0.55 s from both sides. Had no
        // blending frame been seen, lastBlending would stay null, and a comparison with null is
        // false, so the check would fail.
        float? animatedAt = null, lastBlending = null;
        _world.StepUntil(() =>
        {
            if (ragdoll.CurrentState == State.animated) { animatedAt ??= _world.Runner.Clock.Time; return true; }
            lastBlending = _world.Runner.Clock.Time;
            return false;
        }, "the blend to end", cap: 120);
        Assert.True(animatedAt - endedAt >= 0.55f - 1e-4f, $"animated again after {animatedAt - endedAt} s");
        Assert.True(lastBlending - endedAt < 0.55f, $"still blending at {lastBlending - endedAt} s");
        Assert.False(ragdoll.ragdolled);
        Assert.Equal(1.5f, root.Position.Y, 3);
        _world.StepSeconds(2f);
        // Standing hips are 2 above the root, so on this ground they come to 3.5.
        Assert.Equal(1.5f + 2f, Bone(animator, HumanBone.Hips).Position.Y, 1);
    }

    [Fact]
    public void With_nothing_under_the_hips_the_hips_stand_at_height_two()
    {
        var (c, ragdoll, animator) = Standing(new Vector3(0, 0, 0));
        ragdoll.ragdolled = true;
        LayDown(animator, new Vector3(-3, 7f, 2), Vector3.UnitZ, onBelly: false);
        ragdoll.ragdolled = false;
        _world.Step();
        // The hips lay at height 7 with no ground to find, yet the root goes to 0 and not to 7 - 2
        // = 5. Only X and Z are taken from the hips.
        Assert.Equal(new Vector3(-3, 0, 2), c.Transform.Position);
        _world.StepSeconds(3f);
        Assert.Equal(2f, Bone(animator, HumanBone.Hips).Position.Y, 1);
    }

    /// <summary>Drags a limp body by its hips towards -X at 25 units/s, frame by frame as a haul drags a struck part, until <paramref name="done"/>.</summary>
    private void DragUntil(Character body, Func<bool> done, string what)
    {
        // The hips' speed is set again each frame, since contacts and joints wear it down. The
        // condition is tested first, so the frame that meets it adds no further pull.
        var hips = body.GetComponent<Animator>()!.GetBone(HumanBone.Hips)!.Object.GetComponent<RigidBody>()!;
        _world.StepUntil(() =>
        {
            if (done()) return true;
            hips.Velocity = new Vector3(-25, 0, 0);
            return false;
        }, what, cap: 60);
    }

    [Fact]
    public void Bumping_ragdolls_knock_each_other_over_and_only_the_unpaired_one_gets_up()
    {
        _world.Ground(top: 0f);
        var free = _world.Spawn(new Vector3(0, 0, 0), Sex.MALE, RED, BLUE, WHITE);
        var paired = _world.Spawn(new Vector3(3.2f, 0, 0), Sex.FEMALE, RED, BLUE, WHITE);
        // The partner stands 30 away, out of reach of the bump; it is there only so that the
        // dragged body counts as paired.
        paired.Soulmate = _world.Spawn(new Vector3(30, 0, 0), Sex.MALE, RED, BLUE, WHITE);
        _world.Step();

        paired.RagdollAnimationHelper!.ragdolled = true;
        DragUntil(paired, () => free.RagdollAnimationHelper!.CurrentState == State.ragdolled, "the free character to be knocked over");
        Assert.True(free.IsCollidedWithAnotherRagdoll);
        Assert.True(paired.IsCollidedWithAnotherRagdoll);

        float knockedAt = _world.Runner.Clock.Time;

        _world.StepUntil(() => free.RagdollAnimationHelper!.CurrentState == State.blendToAnim, "the free character to get up", cap: 60);
        // The wait sees the change only at whole frames, so the measured time may miss
        // KnockDownTime by a little on either side.
        Assert.InRange(_world.Runner.Clock.Time - knockedAt, RagdollPart.KnockDownTime - 0.02f, RagdollPart.KnockDownTime + 0.04f);
        // The dragged body has a Soulmate and stays limp, though the bump marks are taken off
        // both.
        Assert.Equal(State.ragdolled, paired.RagdollAnimationHelper!.CurrentState);
        Assert.False(free.IsCollidedWithAnotherRagdoll);
        Assert.False(paired.IsCollidedWithAnotherRagdoll);
    }

    /// <summary>
    /// A couple that is already tied (on its feet, kissing) is not knocked over by a body pulled
    /// into it: knocked over with a partner it would never get up, and a careless player's
    /// stray pairs left such couples lying and, in time, thrown across the field.
    /// </summary>
    [Fact]
    public void A_tied_couple_bumped_by_a_ragdoll_stays_on_its_feet()
    {
        _world.Ground(top: 0f);
        var tied = _world.Spawn(new Vector3(0, 0, 0), Sex.MALE, RED, BLUE, WHITE);
        var flying = _world.Spawn(new Vector3(3.2f, 0, 0), Sex.FEMALE, RED, BLUE, WHITE);
        tied.Soulmate = _world.Spawn(new Vector3(30, 0, 0), Sex.FEMALE, RED, BLUE, WHITE);
        // The coupled layer is set as well as the Soulmate, as in a couple that has been matched.
        tied.SetCoupledLayer();
        _world.Step();

        flying.RagdollAnimationHelper!.ragdolled = true;
        // Waiting for the flying body's own mark proves that the bump took place; otherwise a miss
        // would pass as a couple left standing.
        DragUntil(flying, () => flying.IsCollidedWithAnotherRagdoll, "the flying body to bump into the couple");
        _world.StepSeconds(1f);
        Assert.Equal(State.animated, tied.RagdollAnimationHelper!.CurrentState);
        Assert.False(tied.IsCollidedWithAnotherRagdoll);
    }

    [Fact]
    public void A_body_part_remembers_an_arrow_that_passed_through_it()
    {
        var c = _world.Spawn(new Vector3(0, 0, 0), Sex.MALE, RED, BLUE, WHITE);
        // Has the same trigger sphere at the same spot as the arrow below, but neither the IArrow
        // component nor the arrow layer, so touching the head is not enough to be remembered.
        var stranger = _world.Runner.Create("NotAnArrow");
        stranger.AddComponent<RigidBody>().IsKinematic = true;
        var strangerTrigger = stranger.AddComponent<SphereCollider>();
        strangerTrigger.IsTrigger = true;
        strangerTrigger.Radius = 0.3f;
        stranger.Transform.Position = new Vector3(0, 3.9f, -0.1f);
        _world.Step(3);
        var head = c.GetComponent<Animator>()!.GetBone(HumanBone.Head)!.Object.GetComponent<RagdollPart>()!;
        Assert.Null(head.Arrow);

        var arrow = _world.Runner.Create("Arrow");
        arrow.Layer = PhysicsSettings.ArrowLayer;
        arrow.AddComponent<TestArrow>();
        arrow.AddComponent<RigidBody>().IsKinematic = true;
        var trigger = arrow.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.3f;
        arrow.Transform.Position = new Vector3(0, 3.9f, -0.1f);
        _world.Step(3);
        Assert.Same(arrow.Transform, head.Arrow);

        arrow.Transform.Position = new Vector3(0, 3.9f, -40f); // flew on
        _world.Step(3);
        // Leaving the trigger does not clear the reference: the head still holds the arrow's
        // transform with the arrow some 40 units away.
        Assert.Same(arrow.Transform, head.Arrow);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>
/// Lets gravity, joints and ground shape the fall, with no pose set by hand, and checks that the
/// body holds together and can stand again.
/// </summary>
public sealed class LimpBodyTests : IDisposable
{
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_limp_body_falls_and_settles_on_the_ground_in_one_piece_then_gets_up_standing()
    {
        _world.Ground(top: 0f);
        var c = _world.Spawn(new Vector3(0, 0, 0), Sex.MALE, CharacterColor.RED, CharacterColor.BLUE, CharacterColor.WHITE);
        _world.Step();
        var animator = c.GetComponent<Animator>()!;
        var hips = animator.GetBone(HumanBone.Hips)!;
        var head = animator.GetBone(HumanBone.Head)!;
        var foot = animator.GetBone(HumanBone.LeftFoot)!;
        // Measured before the body goes limp, as the yardstick for stretched joints afterwards.
        float standingReach = Vector3.Distance(head.Position, foot.Position);
        c.RagdollAnimationHelper!.ragdolled = true;
        // An unturned character faces -Z, so this speed throws the hips backwards.
        hips.Object.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 6);

        _world.StepSeconds(2.5f);
        // Standing hips are at about 2, so a height of at most 1.2 means that the body is down,
        // and the lower bound that it has not sunk into the ground.
        Assert.InRange(hips.Position.Y, 0.05f, 1.2f);
        Assert.All(c.RagdollParts, b => Assert.InRange(b.Transform.Position.Y, -0.2f, 2.2f));
        // The joints held: nothing flew off, the body is no longer than it was standing.
        Assert.True(Vector3.Distance(head.Position, foot.Position) < standingReach + 0.3f);
        // Compares a part with its direct parent bone; parts that hang straight from the
        // character's root are passed over, as no bone lies between.
        foreach (var b in c.RagdollParts)
            if (b.Transform.Parent is { } parent && parent != c.Transform)
                Assert.True(Vector3.Distance(b.Transform.Position, parent.Position) < 1.3f, $"{b.Object.Name} came loose");

        c.RagdollAnimationHelper.ragdolled = false;
        // The blend takes only 0.55 s; the rest of the time lets the get-up animation bring the
        // head back to standing height.
        _world.StepSeconds(3f);
        Assert.Equal(RagdollAnimationHelper.RagdollState.animated, c.RagdollAnimationHelper.CurrentState);
        Assert.InRange(head.Position.Y, 3.2f, 3.6f);
        Assert.InRange(foot.Position.Y, 0.05f, 0.3f);
        Assert.Equal(0f, c.Transform.Position.Y, 3);
    }
}

/// <summary>
/// Drives the ragdolls through the runner's input, one frame at a time, to check the keys S, W and
/// K and the launch option that S depends on.
/// </summary>
public sealed class RagdollDebugKeyTests : IDisposable
{
    private readonly CharacterWorld _world = new();

    /// <summary>
    /// Developer mode is on for the tests here unless one sets other options before it steps the
    /// world.
    /// </summary>
    public RagdollDebugKeyTests() => _world.Runner.Instances.Set(new LaunchOptions { Dev = true });

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Without_developer_mode_the_debug_keys_do_nothing()
    {
        // Takes the place of the constructor's options. It comes before the spawn and the first
        // frame, so the character never runs in developer mode.
        _world.Runner.Instances.Set(new LaunchOptions());
        var a = _world.Spawn(new Vector3(0, 0, 0), Sex.MALE, CharacterColor.RED);
        _world.Step();
        _world.Runner.Input.KeyDown(Key.S);
        _world.Runner.Input.KeyUp(Key.S);
        _world.Step(3);
        Assert.NotEqual(RagdollAnimationHelper.RagdollState.ragdolled, a.RagdollAnimationHelper!.CurrentState);
    }

    [Fact]
    public void S_drops_every_character_W_stands_them_up()
    {
        var a = _world.Spawn(new Vector3(0, 0, 0), Sex.MALE, CharacterColor.RED);
        var b = _world.Spawn(new Vector3(6, 0, 0), Sex.FEMALE, CharacterColor.RED);
        _world.Step();
        // Down and up come before the frame runs, so the press has to count even though the key is
        // no longer held when the frame looks.
        _world.Runner.Input.KeyDown(Key.S);
        _world.Runner.Input.KeyUp(Key.S);
        _world.Step();
        Assert.Equal(RagdollAnimationHelper.RagdollState.ragdolled, a.RagdollAnimationHelper!.CurrentState);
        Assert.Equal(RagdollAnimationHelper.RagdollState.ragdolled, b.RagdollAnimationHelper!.CurrentState);
        _world.Runner.Input.KeyDown(Key.W);
        _world.Step();
        Assert.Equal(RagdollAnimationHelper.RagdollState.blendToAnim, a.RagdollAnimationHelper.CurrentState);
        Assert.Equal(RagdollAnimationHelper.RagdollState.blendToAnim, b.RagdollAnimationHelper.CurrentState);
    }

    [Fact]
    public void K_kicks_a_body_forward_once_per_press()
    {
        // With no gravity and no ground, the kick is the only thing that changes the body's speed.
        _world.Runner.Physics.Gravity = Vector3.Zero;
        var o = _world.Runner.Create("Dummy");
        var body = o.AddComponent<RigidBody>();
        body.Mass = 100f;
        body.AngularDrag = 0f;
        o.AddComponent<SphereCollider>();
        o.AddComponent<RagdollMove>();
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // forward is -X
        _world.Step();
        _world.Runner.Input.KeyDown(Key.K);
        _world.Runner.Step(0.1f); // several physics steps in one frame
        // One kick gives a speed of 10 along forward. Were it repeated for the physics steps
        // inside this frame, two of them would already make 20.
        Assert.Equal(-10f, body.Velocity.X, 2);
        Assert.Equal(0f, body.Velocity.Z, 2);
        _world.Step(3); // held, not pressed again
        Assert.Equal(-10f, body.Velocity.X, 2);
    }
}
