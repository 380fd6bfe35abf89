/*
 * Follows shots of a `ShootingControll` from a screen point to a tied and kissing couple, in the
 * small world that `ShootingWorld` builds around a bow. A typical test waits in `Loaded`, shoots
 * at a projected world point and steps until a counter, caption or log line shows that the next
 * stage is reached. The first hit raises `ShootedArrows` to 1 and starts a reload; the second has
 * the pair judged, resets the count and brings in a new pair of arrows. The pulls, the tie and the
 * kiss result follow over later frames, so they need waits of their own.
 */
using System.Numerics;
using Heartstring.Engine;
using static CharacterColor;

public sealed class ShootingControllTests : IDisposable
{
    private readonly ShootingWorld _world = new();

    public void Dispose() => _world.Dispose();

    private ShootingControll Shooting => _world.Shooting;

    /// <summary>
    /// The bow is not loaded when the world is built, so tests call this before their first shot as
    /// well as between shots. That initial loading does not count in `Reloads`, which stands at 1
    /// after the first hit.
    /// </summary>
    private void Loaded() => _world.StepUntil(() => _world.Bow.IsReloaded, "the bow's reload loading it");

    /// <summary>
    /// Undoes the shot's impulse: velocity times mass is the impulse, and dividing by the factor
    /// leaves the vector from the arrow to its aim. From z = -2 to a target at z = -39, that vector
    /// has Z = -37. `from` must be read before the shot and the velocity before the next step, or
    /// movement falsifies the result.
    /// </summary>
    private static Vector3 AimedPoint(Arrow arrow, Vector3 from)
    {
        var body = arrow.GetComponent<RigidBody>()!;
        return from + body.Velocity * body.Mass / Arrow.ShotImpulseFactor;
    }

    /// <summary>
    /// The box is 2 units deep, so its near face lies one unit closer than its centre: at -1998,
    /// within reach, and at -2002, beyond it.
    /// </summary>
    [Theory]
    [InlineData(-1999f, true)]
    [InlineData(-2003f, false)]
    public void The_aim_ray_reaches_2000_units(float z, bool fires)
    {
        _world.Part(new Vector3(0, 0, z));
        Loaded();
        Shooting.Shoot(new Vector3(_world.ScreenCentre, 0));
        Assert.Equal(fires, Shooting.ArrowOne!.IsOnAir);
        // The bow gives up its loaded state only when an arrow really leaves; out of reach, it
        // stays ready for another try.
        Assert.Equal(!fires, _world.Bow.IsReloaded);
    }

    [Fact]
    public void A_shot_at_the_ground_fires_nothing_keeps_the_bow_loaded_and_puffs_dust_there_with_a_whoosh()
    {
        // A box of size 20 centred at -30 has its near face at z = -20, which is where the dust is
        // expected below.
        _world.Part(new Vector3(0, 0, -30), "Ground", layer: PhysicsSettings.GroundLayer, size: 20f);
        Loaded();
        var sounds = new List<string>();
        // Subscribed after the loading, so the list begins with the shot and must hold the whoosh
        // alone.
        _world.Runner.Services.Audio.Played += (name, _, _) => sounds.Add(name);
        Shooting.Shoot(new Vector3(_world.ScreenCentre, 0));
        Assert.False(Shooting.ArrowOne!.IsOnAir);
        Assert.True(_world.Bow.IsReloaded);
        Assert.Equal(new[] { SoundNames.MissWhoosh }, sounds);
        var dust = _world.Runner.Instances.Get<MissDust>()!;
        Assert.True(dust.Effect!.IsPlaying);
        // On the near face of the ground, towards the camera.
        Assert.InRange(dust.Transform.Position.Z, -21f, -19f);
        _world.Step(1);
        Assert.True(dust.Effect.AliveCount > 0, "no dust in the frame after the release");

        // Into the open sky: nothing to puff on, only the whoosh.
        dust.Effect.Stop(clear: true);
        Shooting.Shoot(new Vector3(_world.ScreenCentre + new Vector2(0, 390), 0));
        // Two sounds in total, one whoosh per miss; the dust was stopped by hand before this shot,
        // so a playing effect would have to come from it.
        Assert.Equal(2, sounds.Count);
        Assert.False(dust.Effect.IsPlaying);
        Assert.True(_world.Bow.IsReloaded);
    }

    [Fact]
    public void The_aim_passes_tied_characters_by()
    {
        // Stands directly between the camera and the free box. An aim stopped by it would end at
        // its near face, -19, instead of the free box's -39.
        _world.Part(new Vector3(0, 0, -20), "Tied", layer: PhysicsSettings.TiedCharacterLayer);
        _world.Part(new Vector3(0, 0, -40), "Free");
        Loaded();
        var arrow = Shooting.ArrowOne!;
        var from = arrow.Transform.Position;
        Shooting.Shoot(new Vector3(_world.ScreenCentre, 0));
        Assert.True(arrow.IsOnAir);
        Assert.Equal(-39f, AimedPoint(arrow, from).Z, 2);
        Assert.Null(arrow.Transform.Parent);
    }

    [Fact]
    public void A_pair_of_boxes_closes_with_one_reload_per_arrow_a_bad_caption_and_a_fresh_rope()
    {
        var left = _world.Part(new Vector3(-10, 0, -40), "Left");
        var right = _world.Part(new Vector3(10, 0, -40), "Right");
        Loaded();
        // A marker value: plain boxes carry no characters to compare, so the caption must read
        // "Bad" while this result survives the judging.
        Shooting.Result = MatchResult.GOOD;
        var one = Shooting.ArrowOne!;
        var second = Shooting.ArrowSecond!;
        var rope = Shooting.CurrentRope!.Rope!;
        float ropeAtStart = rope.RestLength;
        // Remembered as the place where a second arrow waits; the new pair's second arrow must
        // turn up under the same parent.
        var holder = second.Transform.Parent;

        Shooting.Shoot(_world.ScreenOf(left.Transform.Position));
        Assert.True(one.IsOnAir);
        Assert.False(second.IsOnAir);
        // The waiting arrow stays in the holder through the first flight and moves to the bow's
        // attach point only with the reload after the hit.
        Assert.Same(holder, second.Transform.Parent);
        Assert.True(rope.RestLength > ropeAtStart, "the first shot lets the rope out at once");

        _world.StepUntil(() => Shooting.ShootedArrows == 1, "the first arrow sticking");
        Assert.Equal(1, _world.Reloads);
        Assert.Same(left.Transform, one.Target);
        Loaded();
        Assert.Same(_world.Bow.ReloadArrowAttachPoint, second.Transform.Parent);
        Assert.Equal(Vector3.Zero, second.Transform.LocalPosition);

        Shooting.Shoot(_world.ScreenOf(right.Transform.Position));
        Assert.True(second.IsOnAir);
        // Taken right at the second release, as the upper limit: a rope still being let out during
        // this flight would exceed it.
        float letOut = rope.RestLength;
        _world.StepUntil(() => _world.Captions.Count == 1, "the pair being judged");
        Assert.True(rope.RestLength <= letOut, "the second shot stops the letting out and the second hit hauls in");
        Assert.Equal(new[] { "Bad" }, _world.Captions);
        // The order tells the two rope sounds apart: the first whirr follows the first release, as
        // the rope runs out, and the last follows the second hit, as it is hauled in.
        Assert.Equal(new[] { SoundNames.Twang, SoundNames.RopeWhirr, SoundNames.Thunk, SoundNames.HitSpark, SoundNames.Twang, SoundNames.Thunk, SoundNames.HitSpark, SoundNames.RopeWhirr }, _world.Sounds);
        Assert.Equal(0, Shooting.ShootedArrows);
        // Still the reload of the first hit. The second one starts with a delay after the judging,
        // so it is counted only after the 1.05 seconds stepped below.
        Assert.Equal(1, _world.Reloads);
        Assert.Equal(MatchResult.GOOD, Shooting.Result); // nothing to judge: the last result stands

        // The spawner has handed over a new pair waiting in the holder.
        Assert.NotSame(one, Shooting.ArrowOne);
        Assert.NotSame(second, Shooting.ArrowSecond);
        Assert.Same(holder, Shooting.ArrowSecond!.Transform.Parent);
        var ropes = new List<RopeWithArrows>();
        _world.Runner.FindAll(ropes);
        // The finished pair keeps its rope while the new pair brings another one.
        Assert.Equal(2, ropes.Count);

        _world.StepSeconds(1.05f);
        Assert.Equal(2, _world.Reloads);
        Loaded();
        Assert.Same(_world.Bow.ReloadArrowAttachPoint, Shooting.ArrowOne!.Transform.Parent);
        Assert.True(one.IsAttached && second.IsAttached);
        Assert.Same(right.Transform, second.Target);
    }

    [Fact]
    public void A_shot_with_both_arrows_in_flight_plays_the_bow_but_fires_nothing()
    {
        _world.Part(new Vector3(0, 0, -40));
        Loaded();
        // The flags are set by hand and both arrows remain mounted. The shot therefore finds none
        // to release: the bow animates and unloads, yet the second arrow's body stays kinematic
        // and parented.
        Shooting.ArrowOne!.IsOnAir = true;
        Shooting.ArrowSecond!.IsOnAir = true;
        var body = Shooting.ArrowSecond.GetComponent<RigidBody>()!;
        Shooting.Shoot(new Vector3(_world.ScreenCentre, 0));
        Assert.False(_world.Bow.IsReloaded);
        Assert.True(_world.Bow.GetComponent<Animator>()!.IsTriggerSet(BowController.ShootTrigger));
        Assert.True(body.IsKinematic);
        Assert.NotNull(Shooting.ArrowSecond.Transform.Parent);
    }

    [Fact]
    public void A_miss_changes_nothing_and_a_report_without_a_pair_counts_on()
    {
        Loaded();
        Shooting.Shoot(new Vector3(_world.ScreenCentre, 0));
        Assert.True(_world.Bow.IsReloaded);
        Assert.False(Shooting.ArrowOne!.IsOnAir);

        // Called directly, with no arrow stuck anywhere: the report alone advances the count and
        // starts a reload.
        Shooting.OnTargetShotHandler();
        Assert.Equal(1, Shooting.ShootedArrows);
        Assert.Equal(1, _world.Reloads);
    }

    private static Vector3 Spine(Character c) => c.GetComponent<Animator>()!.GetBone(HumanBone.Spine)!.Position + new Vector3(0, 0.5f, 0);

    /// <summary>
    /// The rows fit a comparison place by place. The first shares only PINK at the same index and
    /// is good; the second agrees at all three and is perfect; the third shares GREEN and BLUE, but
    /// at swapped places, and is bad.
    /// </summary>
    public static TheoryData<CharacterColor[], CharacterColor[], string, MatchResult> Pairs => new()
    {
        { new[] { PINK, GREEN, BLUE }, new[] { PINK, RED, WHITE }, "Good", MatchResult.GOOD },
        { new[] { PINK, GREEN, BLUE }, new[] { PINK, GREEN, BLUE }, "Perfect", MatchResult.PERFECT },
        { new[] { PINK, GREEN, BLUE }, new[] { RED, BLUE, GREEN }, "Bad", MatchResult.BAD },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Two_characters_are_judged_pulled_together_tied_and_kiss(CharacterColor[] a, CharacterColor[] b, string caption, MatchResult result)
    {
        var ground = _world.Runner.Create("Ground");
        ground.Layer = PhysicsSettings.GroundLayer;
        // The box is 1 high, so a centre at -3.5 puts its top at -3, level with the roots of the
        // characters standing on it.
        ground.Transform.Position = new Vector3(0, -3.5f, -40);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var host = _world.Character(new Vector3(-9, -3, -40), Sex.MALE, a);
        var mate = _world.Character(new Vector3(9, -3, -40), Sex.FEMALE, b);
        _world.Step();
        Loaded();

        Shooting.Shoot(_world.ScreenOf(Spine(host)));
        _world.StepUntil(() => Shooting.ShootedArrows == 1, "the first arrow sticking in the host");
        // The first hit fills in the host's kissing place from its own child component; the
        // partner is later measured against this spot.
        var place = host.GetComponentInChildren<CoupleMatePlace>()!.Transform;
        Assert.Same(place, host.CoupleMatePlace);
        Loaded();
        Shooting.Shoot(_world.ScreenOf(Spine(mate)));
        _world.StepUntil(() => _world.Captions.Count == 1, "the pair being judged");

        Assert.Equal(new[] { caption }, _world.Captions);
        Assert.Equal(result, Shooting.Result);
        Assert.Null(mate.CoupleMatePlace); // the second arrow matched neither arrow of the new pair
        // Both are on the tied layer as soon as the pair is judged, while the pulls are still
        // running.
        Assert.Equal(CharacterLayers.Tied, host.Object.Layer);
        Assert.Equal(CharacterLayers.Tied, mate.Object.Layer);

        _world.StepUntil(() => _world.Tied.Count == 2, "both pulls ending in a tie", cap: 600);
        Assert.Same(mate, host.Soulmate);
        Assert.Same(host, mate.Soulmate);
        // The tie comes first and the kiss later, so the logged result needs a second wait.
        _world.StepUntil(() => _world.Log.Contains("MATCH RESULT" + result), "the host receiving the result", cap: 300);
        // Heights are flattened to 0 so that only the distance along the ground counts.
        var distance = Vector3.Distance(mate.Transform.Position.WithY(0), place.Position.WithY(0));
        Assert.True(distance < 0.5f, $"the partner stands {distance} from the kissing place");
    }

    [Fact]
    public void An_arrow_leaves_a_turning_bow_on_its_aim_and_without_the_bows_spin()
    {
        _world.Part(new Vector3(0, 0, -40));
        Loaded();
        var arrow = Shooting.ArrowOne!;
        // A drag turns the bow a little every frame while the arrow rides it.
        for (int i = 0; i < 10; i++)
        {
            // The offsets run from -100 to 80 pixels, so the bow last turned towards a point right
            // of the centre at which the shot is then aimed.
            _world.Bow.MoveBow(new Vector3(_world.ScreenCentre + new Vector2(20 * i - 100, 0), 0));
            _world.Step();
        }
        var from = arrow.Transform.Position;
        Shooting.Shoot(new Vector3(_world.ScreenCentre, 0));
        // Read before any step, so it shows what the release itself left on the body: the turning
        // of the bow must not carry over.
        Assert.Equal(Vector3.Zero, arrow.GetComponent<RigidBody>()!.AngularVelocity);
        var aimed = AimedPoint(arrow, from);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -39), aimed) < 0.01f, $"the arrow flies at {aimed}, not at the struck face");
    }

    [Fact]
    public void Characters_standing_under_a_stage_inside_a_level_are_tied_to_each_other_and_the_level_stays()
    {
        var level = _world.Runner.Create("Level");
        var stage = _world.Runner.Create("Stage", level);
        var ground = _world.Runner.Create("Ground", level);
        ground.Layer = PhysicsSettings.GroundLayer;
        ground.Transform.Position = new Vector3(0, -3.5f, -40);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var host = _world.Character(new Vector3(-9, -3, -40), Sex.MALE, PINK, GREEN, BLUE);
        var mate = _world.Character(new Vector3(9, -3, -40), Sex.FEMALE, PINK, GREEN, BLUE);
        host.Transform.SetParent(stage.Transform, keepWorld: true);
        mate.Transform.SetParent(stage.Transform, keepWorld: true);
        _world.Step();

        Loaded();
        Shooting.Shoot(_world.ScreenOf(Spine(host)));
        _world.StepUntil(() => Shooting.ShootedArrows == 1, "the first arrow sticking in the host");
        Loaded();
        Shooting.Shoot(_world.ScreenOf(Spine(mate)));
        _world.StepUntil(() => _world.Tied.Count == 2, "both pulls ending in a tie", cap: 900);
        Assert.Contains(host, _world.Tied);
        Assert.Contains(mate, _world.Tied);
        Assert.Same(mate, host.Soulmate);
        Assert.Same(host, mate.Soulmate);
        _world.StepUntil(() => _world.Log.Contains("MATCH RESULTPERFECT"), "the host receiving the result", cap: 300);
        // The characters share the stage and the level as ancestors. The pulls have to move the
        // characters themselves; a pull acting on a common root would shift or turn the level.
        Assert.Equal(Vector3.Zero, level.Transform.Position);
        Assert.Equal(Quaternion.Identity, level.Transform.Rotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_second_arrow_leaves_its_characters_kissing_place_as_it_was_unless_the_level_has_no_spawner(bool withSpawner)
    {
        // Without a spawner no new pair replaces the arrows at the second hit, so the hitting
        // arrow is still `ArrowSecond` and the mate's place is cleared. With one, the arrow
        // matches neither new arrow and the place is left alone.
        if (!withSpawner) _world.BowRoot.GetComponentInChildren<RopeSpawner>()!.Object.Destroy();
        var (host, hostPart) = Figure(new Vector3(-10, 0, -40), "Host");
        var (mate, matePart) = Figure(new Vector3(10, 0, -40), "Mate");
        // A separate object, not the mate's own `CoupleMatePlace` child, so a value left untouched
        // can be told from one looked up anew.
        var preset = _world.Runner.Create("Preset", mate.Object).Transform;
        mate.CoupleMatePlace = preset;
        Loaded();

        Shooting.Shoot(_world.ScreenOf(hostPart.Transform.Position));
        _world.StepUntil(() => Shooting.ShootedArrows == 1, "the first arrow sticking");
        Assert.Same(host.GetComponentInChildren<CoupleMatePlace>()!.Transform, host.CoupleMatePlace);
        Loaded();
        Shooting.Shoot(_world.ScreenOf(matePart.Transform.Position));
        _world.StepUntil(() => _world.Captions.Count == 1, "the pair being judged");
        Assert.Equal(withSpawner ? preset : null, mate.CoupleMatePlace);
    }

    [Fact]
    public void A_kiss_gets_its_own_couples_result_when_a_later_pair_was_judged_before_it()
    {
        var host = _world.Character(new Vector3(-9, -3, -40), Sex.MALE, PINK, GREEN, BLUE);
        var mate = _world.Character(new Vector3(9, -3, -40), Sex.FEMALE, PINK, GREEN, BLUE);
        _world.Step();
        Loaded();
        Shooting.Shoot(_world.ScreenOf(Spine(host)));
        _world.StepUntil(() => Shooting.ShootedArrows == 1, "the first arrow sticking in the host");
        Loaded();
        Shooting.Shoot(_world.ScreenOf(Spine(mate)));
        _world.StepUntil(() => _world.Captions.Count == 1, "the pair being judged");
        Assert.Equal(MatchResult.PERFECT, Shooting.Result);

        Shooting.Result = MatchResult.BAD; // as a quick next pair, judged during this one's pull, leaves it
        // Waits for a result of any kind, so a wrong one ends the wait and fails the next check
        // instead of running into the cap.
        _world.StepUntil(() => _world.Log.Exists(l => l.StartsWith("MATCH RESULT")), "the host receiving a result", cap: 900);
        Assert.Contains("MATCH RESULTPERFECT", _world.Log);
        Assert.True(host.GetComponent<Animator>()!.GetBool("Kiss"), "the couple plays its own reaction");
    }

    [Fact]
    public void A_couple_serves_the_next_pair_once_its_kiss_is_done_and_never_while_its_kiss_is_on_the_way()
    {
        var ground = _world.Runner.Create("Ground");
        ground.Layer = PhysicsSettings.GroundLayer;
        ground.Transform.Position = new Vector3(0, -3.5f, -40);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (int pair = 0; pair < 2; pair++)
        {
            // Places the pairs side by side: the first stands at x = -22 and -4, the second at 4
            // and 22, so the couple already joined is out of the second pair's way.
            float x = pair == 0 ? -13 : 13;
            var host = _world.Character(new Vector3(x - 9, -3, -40), Sex.MALE, PINK, GREEN, BLUE);
            var mate = _world.Character(new Vector3(x + 9, -3, -40), Sex.FEMALE, PINK, GREEN, BLUE);
            _world.Step();
            Loaded();
            Shooting.Shoot(_world.ScreenOf(Spine(host)));
            _world.StepUntil(() => Shooting.ShootedArrows == 1, "the first arrow sticking");
            Loaded();
            Shooting.Shoot(_world.ScreenOf(Spine(mate)));
            _world.StepUntil(() => _world.Captions.Count == pair + 1, "the pair being judged");
            // The same number is expected in both rounds: if the first pair's couple had not come
            // back, the second round would be one short.
            Assert.Equal(CoupleSpares.Reserve - 1, Shooting.Couples.Waiting); // the pulls and the kiss still hold it
            _world.StepUntil(() => _world.Log.FindAll(l => l.StartsWith("MATCH RESULT")).Count == pair + 1, "the host receiving the result", cap: 900);
            Assert.Equal(CoupleSpares.Reserve, Shooting.Couples.Waiting);
        }
        // The next level's kit takes what this one left.
        Assert.Equal(CoupleSpares.Reserve, _world.Runner.Create("NextKit").AddComponent<ShootingControll>().Couples.Waiting);
    }

    // A character without a body of its own: one box part under a root with a kissing place in front.
    private (Character, SceneObject) Figure(Vector3 at, string name)
    {
        var root = _world.Runner.Create(name);
        root.Transform.Position = at;
        var character = root.AddComponent<Character>();
        _world.Runner.Create("CoupleMatePlace", root).AddComponent<CoupleMatePlace>();
        // The box is made on its own and then put under the root, so that a hit on it leads up to
        // the `Character`; the test relies on this when it expects the host's place to be set.
        var part = _world.Part(at, name + "Body");
        part.SetParent(root);
        return (character, part);
    }
}
