/*
 * Breaks crates by collision and checks which contacts shatter them, what the pieces take over
 * from the crate, and that a warmed-up break allocates nothing in its own code. The tests share
 * one path: place a crate, step the world so it starts, set a velocity on its rigid body, then
 * step until IsFractured turns true. Pieces are prepared under a common holder object, so that
 * holder must be assigned before the first step. In the first class shots are recorded through the
 * static event aggregator, and gravity is off except where a test turns it back on.
 */
using System.Numerics;
using GameEvents;
using Heartstring.Engine;
using static CharacterColor;

public sealed class FractureTests : IDisposable
{
    private readonly CharacterWorld _world = new();
    private readonly Template _crate = new(CharacterTemplates.Obstacle, ObstacleTemplate.Build());
    private readonly List<object> _shots = new();
    private readonly SceneObject _holder;

    /// <summary>
    /// The aggregator is static and outlives this instance, so the subscription made here has to be
    /// undone in Dispose. With gravity at zero a pushed crate keeps its height and flies straight
    /// at its target.
    /// </summary>
    public FractureTests()
    {
        EventAggregator.Subscribe<FracturedObjectShot>(OnShot);
        _holder = _world.Runner.Create("Pieces");
        _world.Runner.Physics.Gravity = Vector3.Zero;
    }

    /// <summary>
    /// Unsubscribes the same handler before the world goes, so nothing raised during teardown or by
    /// a later test reaches this instance's list.
    /// </summary>
    public void Dispose()
    {
        EventAggregator.UnSubscribe<FracturedObjectShot>(OnShot);
        _world.Dispose();
    }

    /// <summary>
    /// Keeps the sender and drops the data, because the tests ask which trigger raised the event
    /// and how often.
    /// </summary>
    private void OnShot(object sender, FracturedObjectShot data) => _shots.Add(sender);

    /// <summary>
    /// Instantiates the crate and hands it the holder before any step has run. The order matters:
    /// the switched-off pieces are put under the holder when the crate starts. A null parent leaves
    /// the crate at the top of the scene.
    /// </summary>
    private FractureTrigger Crate(Vector3 at, SceneObject? parent = null)
    {
        var o = _world.Runner.Instantiate(_crate, at, Quaternion.Identity, parent);
        var t = o.GetComponent<FractureTrigger>()!;
        t._fracturedObstaclesHolder = _holder.Transform;
        return t;
    }

    private static void Push(FractureTrigger crate, Vector3 velocity) => crate.GetComponent<RigidBody>()!.Velocity = velocity;

    /// <summary>
    /// Searches without includeInactive, so pieces still waiting switched off are left out and the
    /// result lists only those of crates that broke.
    /// </summary>
    private List<FracturedObstacle> Shattered()
    {
        var list = new List<FracturedObstacle>();
        _holder.GetComponentsInChildren(list);
        return list;
    }

    [Fact]
    public void Two_crates_that_collide_both_shatter_once()
    {
        // The centres are 6 units apart and close at 20 + 20 = 40 units a second, so contact comes
        // within 0.15 s.
        var a = Crate(new Vector3(-3, 5, 0));
        var b = Crate(new Vector3(3, 5, 0));
        _world.Step();
        Push(a, new Vector3(20, 0, 0));
        Push(b, new Vector3(-20, 0, 0));
        _world.StepUntil(() => a.IsFractured && b.IsFractured, "both crates to shatter", cap: 60);
        Assert.Equal(2, _shots.Count);
        Assert.Contains(a, _shots);
        Assert.Contains(b, _shots);
        // Ten more steps give a second shot or a second set of pieces time to appear before the
        // counts are taken again.
        _world.Step(10);
        // Both variables still hold their references; the comparison turns true because the
        // engine's equality treats a destroyed object as null.
        Assert.True(a == null && b == null, "the intact crates are gone");
        Assert.Equal(2, Shattered().Count);
        Assert.Equal(2, _shots.Count);
    }

    [Fact]
    public void The_ground_does_not_break_a_crate()
    {
        // Undoes the constructor's zero gravity. A fall of 4 units at 35 units per second squared
        // takes about 0.48 s, so 1.5 s covers the landing and some rest.
        _world.Runner.Physics.Gravity = new Vector3(0, -35, 0);
        _world.Ground(top: 0f);
        var crate = Crate(new Vector3(0, 4, 0));
        _world.StepSeconds(1.5f);
        Assert.False(crate.IsFractured);
        Assert.True(crate != null);
        Assert.Empty(_shots);
    }

    [Fact]
    public void Inside_a_level_a_crate_and_a_character_count_from_just_below_the_level_root()
    {
        var level = _world.Runner.Create("Level");
        // The LevelRoot component is what sets this parent apart from the plain "Stack" parent in
        // the next test: under it, crate and character still break as they would at the top of the
        // scene.
        level.AddComponent<LevelRoot>();
        var c = _world.Spawn(new Vector3(0, 0, 0), Sex.MALE, RED, BLUE, WHITE);
        c.Object.SetParent(level);
        var crate = Crate(new Vector3(5, 2, 0), level);
        _world.Step();
        Push(crate, new Vector3(-30, 0, 0));
        _world.StepUntil(() => crate.IsFractured, "the crate in the level to shatter on the character in the level", cap: 60);
    }

    [Fact]
    public void A_crate_whose_trigger_sits_below_its_root_does_not_break_another()
    {
        var free = Crate(new Vector3(-3, 5, 0));
        // Stack has no LevelRoot, so it counts as the root of the nested crate and the trigger
        // sits one level below it. The free crate is its own root, which is why it can break the
        // nested one but not the other way round.
        var stack = _world.Runner.Create("Stack");
        var nested = Crate(new Vector3(3, 5, 0), stack);
        _world.Step();
        Push(free, new Vector3(20, 0, 0));
        Push(nested, new Vector3(-20, 0, 0));
        _world.StepUntil(() => nested.IsFractured, "the nested crate to shatter against the free one", cap: 60);
        // The extra steps would expose a free crate that broke a little later than the nested one.
        _world.Step(5);
        Assert.False(free.IsFractured);
        Assert.Same(nested, Assert.Single(_shots));
    }

    [Fact]
    public void Pulled_into_a_character_with_no_arrow_in_it_the_pieces_fall_loose_where_it_stood()
    {
        var c = _world.Spawn(new Vector3(0, 0, 0), Sex.MALE, RED, BLUE, WHITE);
        var crate = Crate(new Vector3(5, 2, 0));
        // An uneven scale and turn make the later checks meaningful: pieces left at scale 1 with
        // no rotation would fail them.
        crate.Transform.LocalScale = new Vector3(1.5f);
        crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        _world.Step();
        Push(crate, new Vector3(-30, 0, 0));
        // The predicate below also records: until the break it stores the crate's pose on each
        // call, so these end up holding the last pose seen before the crate shattered. At 30 units
        // a second the 1.5 unit tolerance further down equals 0.05 s of travel.
        Vector3 at = default; Quaternion turn = default;
        _world.StepUntil(() =>
        {
            if (crate.IsFractured) return true;
            at = crate.Transform.Position; turn = crate.Transform.Rotation;
            return false;
        }, "the crate to shatter on the character", cap: 60);

        var pieces = Assert.Single(Shattered());
        Assert.Null(pieces.Arrow);
        Assert.Same(_holder.Transform, pieces.Transform.Parent);
        Assert.Equal(new Vector3(1.5f), pieces.Transform.LocalScale);
        // Placed where the crate was in the step it broke (it may have moved on a little since the frame before).
        Assert.True(Vector3.Distance(at, pieces.Transform.Position) < 1.5f);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product of 0.95 allows a difference of about 36 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, pieces.Transform.Rotation)) > 0.95f);

        // The pieces get a step to start in, which is when a joint to an arrow would be made; with
        // no arrow there must be none.
        _world.Step();
        Assert.Null(pieces.GetComponent<FixedJoint>());
        var blocks = new List<RigidBody>();
        pieces.Object.GetComponentsInChildren(blocks);
        Assert.Equal(19, blocks.Count); // the top object, sixteen blocks and two planks
        Assert.All(blocks, b => Assert.NotNull(b.Object.GetComponent<BoxCollider>()));
        Assert.All(blocks, b => Assert.False(b.IsKinematic));
        Assert.True(c != null);
    }

    [Fact]
    public void The_shattered_crate_takes_over_the_arrow_and_halts_its_pull()
    {
        _world.Spawn(new Vector3(0, 0, 0), Sex.MALE, RED, BLUE, WHITE);
        var crate = Crate(new Vector3(5, 2, 0));
        var arrowObject = _world.Runner.Create("Arrow");
        var arrow = arrowObject.AddComponent<TestArrow>();
        var arrowBody = arrowObject.AddComponent<RigidBody>();
        // Kinematic and parked at x = 30, the arrow stays clear of the crate, which travels from x
        // = 5 towards the origin.
        arrowBody.IsKinematic = true;
        arrowObject.Transform.Position = new Vector3(30, 2, 0);
        // Sets the arrow by hand in place of flying one through the crate, so the test covers only
        // the handover from crate to pieces.
        crate.GetComponent<RagdollPart>()!.Arrow = arrowObject.Transform;
        var pull = arrow.StartRoutine(arrow.Pull());
        _world.Step();
        Push(crate, new Vector3(-30, 0, 0));
        _world.StepUntil(() => crate.IsFractured, "the crate to shatter", cap: 60);

        // The routine was started on the arrow itself, so the break has to reach through the
        // crate's arrow reference to stop it.
        Assert.False(pull.IsRunning);
        var pieces = Assert.Single(Shattered());
        Assert.Same(arrowObject.Transform, pieces.Arrow);
        // The arrow reference is there at the break, but the joint appears only once the pieces
        // have had a step to start.
        _world.Step();
        var joint = pieces.GetComponent<FixedJoint>();
        Assert.NotNull(joint);
        Assert.Same(arrowBody, joint!.ConnectedBody);
    }

    [Fact]
    public void The_pieces_wait_switched_off_from_the_crates_start_and_the_break_switches_them_on()
    {
        _world.Spawn(new Vector3(0, 0, 0), Sex.MALE, RED, BLUE, WHITE);
        var crate = Crate(new Vector3(5, 2, 0));
        var idle = Crate(new Vector3(40, 2, 0));
        _world.Step();
        // Two crates have started, so two waiting sets hang under the holder, in the order the
        // crates were created.
        Assert.Equal(2, _holder.Transform.ChildCount);
        var ready = _holder.Transform.GetChild(0).Object;
        Assert.False(ready.ActiveSelf);
        Assert.Empty(Shattered());
        var blocks = new List<RigidBody>();
        // The set is switched off, so the search has to ask for inactive objects to find its
        // bodies.
        ready.GetComponentsInChildren(blocks, includeInactive: true);
        Assert.Equal(19, blocks.Count); // their bodies are made already, waiting out of play

        Push(crate, new Vector3(-30, 0, 0));
        _world.StepUntil(() => crate.IsFractured, "the crate to shatter", cap: 60);
        // The same object as before the break proves that the waiting set was used and no new copy
        // was made.
        Assert.Same(ready, Assert.Single(Shattered()).Object);
        Assert.True(ready.ActiveSelf);

        // A crate that goes unbroken takes its waiting pieces with it.
        var idlePieces = _holder.Transform.GetChild(1).Object;
        // Index 1 is still the idle crate's set, because the broken one stayed under the holder at
        // index 0. That is also why one child remains afterwards.
        idle.Object.Destroy();
        _world.Step();
        Assert.False(idlePieces.IsAlive);
        Assert.Equal(1, _holder.Transform.ChildCount);
    }
}

/// <summary>
/// Measures bytes allocated while a crate breaks. Sharing an xUnit collection with the other
/// allocation tests keeps them from running in parallel with this one.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public sealed class FractureAllocationTests : IDisposable
{
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_crate_breaking_makes_no_copy_in_its_collision()
    {
        _world.Runner.Physics.Gravity = Vector3.Zero;
        var holder = _world.Runner.Create("Pieces");
        var template = new Template(CharacterTemplates.Obstacle, ObstacleTemplate.Build());
        _world.Spawn(new Vector3(0, 0, 0), Sex.MALE, RED, BLUE, WHITE);
        var crates = new FractureTrigger[2];
        for (int i = 0; i < crates.Length; i++)
        {
            // The crates stand at x = 5 and x = 15, so the first one reaches the character and
            // breaks before the second is pushed.
            crates[i] = _world.Runner.Instantiate(template, new Vector3(5 + 10 * i, 2, 0), Quaternion.Identity).GetComponent<FractureTrigger>()!;
            crates[i]._fracturedObstaclesHolder = holder.Transform;
            // Struck by an arrow, so its pieces take hold of it as they start.
            var arrow = _world.Runner.Create("Arrow" + i);
            arrow.Transform.Position = new Vector3(30 + 10 * i, 2, 0);
            arrow.AddComponent<RigidBody>().IsKinematic = true;
            crates[i].GetComponent<RagdollPart>()!.Arrow = arrow.Transform;
        }
        _world.Step();
        // Starts at -1 so that a loop that measured nothing fails the check for zero. It is
        // overwritten on each pass, leaving the second crate's figure.
        long breaking = -1;
        foreach (var crate in crates)
        {
            var meter = new AllocationMeter();
            // The meter is attached only around the push and the break, which keeps setup and the
            // first world step out of the count.
            _world.Runner.Meter = meter;
            crate.GetComponent<RigidBody>()!.Velocity = new Vector3(-60, 0, 0);
            _world.StepUntil(() => crate.IsFractured, "the crate to shatter on the character", cap: 120);
            _world.Runner.Meter = null;
            meter.Commit();
            // Adds up just two sites, the trigger's collision handling and the start of the
            // pieces; what other parts of the step allocate is not judged here.
            breaking = meter.Sites().Where(s => (s.Part == "collision" && s.Of == typeof(FractureTrigger)) || (s.Part == "start" && s.Of == typeof(FracturedObstacle))).Sum(s => s.Bytes);
        }
        Assert.Equal(0, breaking); // the second break and its pieces' start, once the first has run every path
        var holds = new List<FixedJoint>();
        holder.GetComponentsInChildren(holds);
        // Two live joints show that both breaks went through the arrow path, so the zero was not
        // reached by skipping that work.
        Assert.Equal(2, holds.Count(j => j.Enabled && j.ConnectedBody != null));
    }
}
