/*
 * Checks an arrow on its own: its launch, how it sticks, the pull and turn towards a partner, and
 * how it rides on a body gone limp. The tests call the arrow's methods directly instead of
 * shooting through the controller. Those about pairs first let StuckIn fasten an arrow to a part,
 * then wrap the stuck arrows in a Couple and start Coupling or RotateToTarget, which act on
 * whatever the arrow struck. Results show only as the world is stepped, and are read from body
 * velocities, the arrow's joint, and the ShootedArrows and Tied records of the shared shooting
 * world.
 */
using System.Numerics;
using Heartstring.Engine;

public sealed class ArrowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the hit count and the ties
    /// start afresh in each one.
    /// </summary>
    private readonly ShootingWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A free arrow of mass 1 without gravity: a trigger around its origin on the arrow layer.</summary>
    private Arrow LooseArrow(Vector3 at)
    {
        // Without gravity the flight stays straight, and with a mass of 1 an impulse equals the
        // change in velocity, which the firing test relies on. Body and trigger are in place
        // before the Arrow component joins them.
        var o = _world.Runner.Create("Arrow");
        o.Layer = PhysicsSettings.ArrowLayer;
        o.Transform.Position = at;
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 1f;
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.4f);
        return o.AddComponent<Arrow>();
    }

    /// <summary>An arrow that has stuck in <paramref name="part"/> (placed inside it for one physics step).</summary>
    private Arrow StuckIn(SceneObject part)
    {
        // No shot is needed: the trigger overlaps the part from the start, so the next physics
        // step reports the contact. The small cap keeps a failed contact from being hidden by a
        // long wait.
        var arrow = LooseArrow(part.Transform.Position);
        _world.StepUntil(() => arrow.IsAttached, $"an arrow sticking in '{part.Name}'", cap: 5);
        return arrow;
    }

    [Fact]
    public void Firing_gives_an_impulse_of_one_and_a_half_times_the_way_to_the_point()
    {
        var arrow = LooseArrow(Vector3.Zero);
        _world.Step();
        arrow.Shoot(new Vector3(0, 0, 10));
        Assert.True(arrow.IsOnAir);
        // The way to the point is (0, 0, 10), times 1.5 is (0, 0, 15). Read before any step, so
        // the impulse must show in the velocity at once.
        Assert.Equal(new Vector3(0, 0, 15), arrow.GetComponent<RigidBody>()!.Velocity);
    }

    [Fact]
    public void An_arrow_sticks_once_in_the_first_body_part_it_enters_and_reports_once()
    {
        var near = _world.Part(new Vector3(0, 0, -10), "Near");
        var far = _world.Part(new Vector3(0, 0, -14), "Far");
        // A bare box in the line of flight, filling z -4 to -6 ahead of both parts. The arrow has
        // to pass through it, since it is not a body part.
        var plain = _world.Runner.Create("Plain");
        plain.Transform.Position = new Vector3(0, 0, -5);
        plain.AddComponent<BoxCollider>().Size = new Vector3(2);
        var arrow = LooseArrow(Vector3.Zero);
        _world.Step();
        var hold = arrow.GetComponent<FixedJoint>()!;
        Assert.False(hold.IsHolding); // the arrow's own joint waits, off, for the hit
        arrow.Shoot(new Vector3(0, 0, -20));
        _world.StepUntil(() => arrow.IsAttached, "the arrow sticking");
        Assert.Same(near.Transform, arrow.Target);
        Assert.Equal(1, _world.Shooting.ShootedArrows);
        // The joint is given its body at the hit, but it is only expected to hold after one more
        // step.
        Assert.Same(near.GetComponent<RigidBody>(), hold.ConnectedBody);
        _world.Step();
        Assert.True(hold.IsHolding);
        // Near hangs under no Character, so the arrow has a target but no whole character.
        Assert.Null(arrow.WholeCharacter);

        // It hangs on the part now; pushing the part through the far one changes nothing.
        near.Transform.Position = far.Transform.Position;
        // The stuck arrow is carried into Far here; a second report would raise the count to 2 and
        // change the target.
        _world.Step(3);
        Assert.Same(near.Transform, arrow.Target);
        Assert.Equal(1, _world.Shooting.ShootedArrows);
        Assert.Same(near.GetComponent<RigidBody>(), hold.ConnectedBody);
    }

    [Theory]
    [InlineData(false, Arrow.StopDistance)]
    [InlineData(true, Arrow.ObstacleStopDistance)]
    public void A_pull_drags_the_struck_part_at_80_until_it_is_near_the_partner(bool obstacle, float stop)
    {
        // Not kinematic, because the pull works by giving this body a velocity; the partner can
        // stay fixed.
        var mine = _world.Part(new Vector3(-10, 0, -40), "Mine", kinematic: false);
        var other = _world.Part(new Vector3(10, 0, -40), "Other");
        // A FractureTrigger on the partner is what selects the obstacle's stopping distance.
        if (obstacle) other.AddComponent<FractureTrigger>();
        var arrow = StuckIn(mine);
        var body = mine.GetComponent<RigidBody>()!;

        // Only one arrow is needed to watch a pull, so it stands on both sides of the couple.
        arrow.Coupling(other.Transform, new Couple(arrow, arrow));
        // From x = -10 to x = 10 the direction is +X, so a speed of 80 gives (80, 0, 0).
        Assert.Equal(new Vector3(80, 0, 0), body.Velocity);
        _world.StepUntil(() => body.Velocity == Vector3.Zero, "the pull stopping");
        float d = Vector3.Distance(mine.Transform.Position, other.Transform.Position);
        // The body covers 80 * 0.02 = 1.6 units in a physics step, so it may end up to 3.2 units
        // inside the stopping distance, but not outside it.
        Assert.InRange(d, stop - 2f * 80f * 0.02f, stop); // at most two physics steps of the last frame
        Assert.Empty(_world.Tied); // a box has no character: no tie
    }

    [Fact]
    public void Both_arrows_in_one_character_make_it_its_own_soulmate_and_tie_it()
    {
        var root = _world.Runner.Create("Loner");
        var character = root.AddComponent<Character>();
        var a = _world.Part(new Vector3(-10, 0, -40), "A", kinematic: false);
        var b = _world.Part(new Vector3(10, 0, -40), "B", kinematic: false);
        // Both parts go under the same root before the arrows stick, so each arrow finds the same
        // character above its part.
        a.SetParent(root);
        b.SetParent(root);
        var first = StuckIn(a);
        var second = StuckIn(b);
        Assert.Same(character, first.WholeCharacter);

        var couple = new Couple(first, second);
        first.Coupling(b.Transform, couple);
        second.Coupling(a.Transform, couple);
        Assert.Same(character, character.Soulmate);
        // Each arrow's pull ends in its own tie, so the one character is recorded twice.
        _world.StepUntil(() => _world.Tied.Count == 2, "both pulls ending in a tie");
        Assert.All(_world.Tied, t => Assert.Same(character, t));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_couple_records_its_hosts_the_first_character_with_its_place_and_the_second_when_it_has_one(bool secondPreset)
    {
        (Character, Arrow, Transform) Struck(string name, float x, bool place)
        {
            // The marker is made in both cases but handed to the character only when asked, so the
            // case without a place differs in nothing else.
            var root = _world.Runner.Create(name);
            var character = root.AddComponent<Character>();
            var part = _world.Part(new Vector3(x, 0, -40), name + "Body");
            part.SetParent(root);
            var marker = _world.Runner.Create(name + "Place", root).Transform;
            if (place) character.CoupleMatePlace = marker;
            return (character, StuckIn(part), marker);
        }
        var (first, one, firstPlace) = Struck("First", -10, place: true);
        var (second, other, secondPlace) = Struck("Second", 10, place: secondPreset);

        var couple = new Couple(one, other);
        Assert.Equal((first, second), (couple.FirstCharacter, couple.SecondCharacter));
        Assert.Equal((first, firstPlace), (couple.HostOf(one), couple.KissingPlaceOf(one)));
        // Without a place the second character is still recorded as SecondCharacter, yet its arrow
        // gets neither host nor kissing place.
        Assert.Equal(secondPreset ? (second, secondPlace) : (null, null), (couple.HostOf(other), couple.KissingPlaceOf(other)));
        // An arrow outside the couple has no host; the lookup gives null instead of throwing.
        Assert.Null(couple.HostOf(LooseArrow(Vector3.Zero)));
    }

    [Fact]
    public void The_turn_faces_the_partner_horizontally_in_half_a_second()
    {
        var root = _world.Runner.Create("Turner");
        root.Transform.Position = new Vector3(0, 0, -40);
        root.AddComponent<Character>();
        var part = _world.Part(new Vector3(0, 0, -40), "Body", kinematic: false);
        part.SetParent(root);
        var arrow = StuckIn(part);
        var partner = _world.Runner.Create("Partner").Transform;
        // Set 7 units higher than the turner, so the final forward equals +X only if the height
        // difference is ignored.
        partner.Position = new Vector3(10, 7, -40);

        arrow.RotateToTarget(partner, new Couple(arrow, arrow));
        // The two waits add up to 0.55 s: the first lands mid-turn, the second just past the half
        // second.
        _world.StepSeconds(0.25f);
        Assert.True(Vector3.Dot(root.Transform.Forward, Vector3.UnitX) < 0.99f, "still turning at a quarter second");
        _world.StepSeconds(0.3f);
        Assert.True(Vector3.Distance(root.Transform.Forward, Vector3.UnitX) < 1e-3f, $"faces {root.Transform.Forward}");
    }
    [Fact]
    public void A_stuck_arrow_stays_where_it_struck_while_its_character_falls_limp_and_is_pulled()
    {
        var character = _world.Character(new Vector3(0, 0, -30), Sex.MALE, CharacterColor.PINK, CharacterColor.GREEN, CharacterColor.BLUE);
        _world.Step();
        var forearm = character.GetComponent<Animator>()!.GetBone(HumanBone.LeftLowerArm)!.Object;
        Assert.NotNull(forearm.GetComponent<RagdollPart>());
        var arrow = StuckIn(forearm);
        _world.Step(); // the hold takes
        Assert.Same(forearm.Transform, arrow.Target);
        var part = forearm.Transform;
        var start = part.Position;
        // Taken once the body is limp: while the idle still moves the arm, the arrow follows the
        // body's physics pose, a frame of animation behind the bone.
        character.RagdollAnimationHelper!.ragdolled = true;
        _world.Step();
        // Position and rotation of the arrow in the forearm's own frame; while the hold is rigid
        // both stay constant however the forearm moves.
        var local = part.InverseTransformPoint(arrow.Transform.Position);
        var turn = Quaternion.Inverse(part.Rotation) * arrow.Transform.Rotation;
        float drift = 0f, twist = 0f;
        void Watch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                _world.Step();
                // The largest value over all frames is kept, so a slip that later corrects itself
                // still counts.
                drift = MathF.Max(drift, Vector3.Distance(arrow.Transform.Position, part.TransformPoint(local)));
                // With an unchanged hold this product is the identity. Its vector part has the
                // length of the sine of half the angle, so the limit of 1e-3 allows about 0.1
                // degrees.
                var off = Quaternion.Inverse(part.Rotation) * arrow.Transform.Rotation * Quaternion.Inverse(turn);
                twist = MathF.Max(twist, new Vector3(off.X, off.Y, off.Z).Length());
            }
        }

        Watch(60);
        float fell = Vector3.Distance(part.Position, start);
        var partner = _world.Part(new Vector3(40, 0, -30), "Partner");
        arrow.Coupling(partner.Transform, new Couple(arrow, arrow));
        Watch(20);
        // Proof that the body really fell and was dragged; a forearm at rest would pass the drift
        // and twist checks without testing anything.
        Assert.True(fell > 0.5f, $"the forearm moved only {fell} as the body fell");
        Assert.True(part.Position.X > start.X + 10f, "the pull dragged the forearm towards the partner");
        Assert.InRange(drift, 0f, 1e-3f);
        Assert.InRange(twist, 0f, 1e-3f);
    }
}
