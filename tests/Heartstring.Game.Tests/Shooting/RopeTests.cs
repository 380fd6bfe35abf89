/*
 * Covers the rope between two arrows: the routines that change its rest length, the spawner that
 * supplies a new pair after each judgement, and the placing of its ends. FreshRope creates a
 * separate rope of a chosen length for the length tests, while the spawner test works with the one
 * in the shooting world. The routines are started on the world's shooting component and advance
 * with the runner's frame time. Each Step before a StartRoutine therefore sets the time the
 * routine's first pass uses.
 */
using System.Numerics;
using GameEvents;
using Heartstring.Engine;

public sealed class RopeTests : IDisposable
{
    private readonly ShootingWorld _world = new();

    public void Dispose() => _world.Dispose();

    private RopeLengthController FreshRope(float length)
    {
        var copy = _world.Runner.Instantiate(new Template("rope", ShootingTemplates.BuildRopeWithArrows()), new Vector3(0, 0, -10), Quaternion.Identity);
        var controller = copy.GetComponentInChildren<RopeLengthController>()!;
        // The step lets the controller start with the template's length, which it keeps as
        // InitialLength. Setting RestLength earlier would change what it records.
        _world.Step();
        controller.Rope!.RestLength = length;
        return controller;
    }

    /// <summary>
    /// From 65, one step of 0.02 s adds 400 × 0.02 = 8 and ends at 73, past 70 without being cut
    /// back. At 70 or above nothing is added. The second step shows that the length stays put and
    /// the routine has ended.
    /// </summary>
    [Theory]
    [InlineData(65f, 0.02f, 73f)]
    [InlineData(70f, 0.02f, 70f)]
    [InlineData(90f, 0.1f, 90f)]
    public void Letting_out_runs_at_400_until_70_and_may_overshoot_by_one_step(float from, float dt, float reached)
    {
        var rope = FreshRope(from);
        _world.Runner.Step(dt);
        var routine = _world.Shooting.StartRoutine(rope.MaximizeRopeLength());
        Assert.Equal(reached, rope.Rope!.RestLength, 3);
        _world.Runner.Step(dt);
        Assert.Equal(reached, rope.Rope.RestLength, 3);
        Assert.False(routine.IsRunning);
    }

    /// <summary>
    /// In 0.1 s the rope loses 20 × speed × 0.1: 31 becomes 29 at speed 1 and 27 at speed 2. Both
    /// are below 30, so a single pass ends the routine.
    /// </summary>
    [Theory]
    [InlineData(1f, 29f)]
    [InlineData(2f, 27f)]
    public void Hauling_in_runs_at_20_times_speed_until_below_30(float speed, float reached)
    {
        var rope = FreshRope(31f);
        rope.speed = speed;
        _world.Runner.Step(0.1f);
        var routine = _world.Shooting.StartRoutine(rope.ReduceRopeLength());
        Assert.Equal(reached, rope.Rope!.RestLength, 3);
        _world.Runner.Step(0.1f);
        Assert.Equal(reached, rope.Rope.RestLength, 3);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void The_rope_knows_its_rope_and_logs_whether_it_is_missing()
    {
        var rope = FreshRope(10f);
        Assert.Equal(ShootingTemplates.FreshRopeLength, rope.InitialLength);
        Assert.Contains("False", _world.Log);

        var bare = _world.Runner.Create("Bare").AddComponent<RopeLengthController>();
        _world.Step();
        Assert.Null(bare.Rope);
        Assert.Contains("True", _world.Log);
        // Without a rope the routine ends on its first pass instead of failing.
        var routine = _world.Shooting.StartRoutine(bare.MaximizeRopeLength());
        Assert.False(routine.IsRunning);
    }

    /// <summary>
    /// Posting the event stands for a judged pair. Each post adds one rope to the one the world
    /// began with, hands its arrows and controller to the shooting component, and parents the
    /// arrows to the holder.
    /// </summary>
    [Fact]
    public void Every_judged_pair_brings_exactly_one_new_rope_at_the_spawner_with_its_arrows_in_the_holder()
    {
        _world.Step();
        var spawner = _world.BowRoot.GetComponentInChildren<RopeSpawner>()!;
        var holder = spawner.ArrowHolder!;
        // No characters in this world: one pair is made ahead, the second is made when asked for.
        Assert.Equal(1, spawner.ReadyCount);
        for (int pair = 1; pair <= 2; pair++)
        {
            EventAggregator.Post(this, new TwoArrowsShooted { MatchResult = "Perfect" });
            var ropes = new List<RopeWithArrows>();
            _world.Runner.FindAll(ropes);
            Assert.Equal(1 + pair, ropes.Count);
            // The newest rope is read as the last one found.
            var fresh = ropes[^1];
            Assert.True(Vector3.Distance(spawner.Transform.Position, fresh.Transform.Position) < 1e-4f);
            Assert.Same(spawner.Transform.Parent, fresh.Transform.Parent);
            Assert.Same(holder, fresh.ArrowFirst!.Transform.Parent);
            Assert.Same(holder, fresh.ArrowSecond!.Transform.Parent);
            Assert.Same(fresh.ArrowFirst, _world.Shooting.ArrowOne);
            Assert.Same(fresh.ArrowSecond, _world.Shooting.ArrowSecond);
            Assert.Same(fresh.GetComponentInChildren<RopeLengthController>(), _world.Shooting.CurrentRope);
        }
        Assert.Equal(0, spawner.ReadyCount);
        Assert.Equal(2, _world.Log.Count(l => l == "SHOOT"));
        Assert.Equal(2, _world.Log.Count(l => l == "setting rope lentgh controller"));
    }

    /// <summary>
    /// The first and last rope points must sit on the tails of the first and second arrow. The
    /// middle point hangs at least 0.5 lower, since a rest length of 6 is longer than the gap.
    /// </summary>
    [Fact]
    public void The_rope_joins_the_two_arrows_tails()
    {
        var rope = FreshRope(6f).Rope!;
        _world.Step(2);
        var pair = rope.Object.Transform.Parent!.Object.GetComponent<RopeWithArrows>()!;
        var tail = pair.ArrowFirst!.Object.Find("Tail")!.Transform.Position;
        Assert.True(Vector3.Distance(tail, rope.Points[0]) < 1e-4f);
        Assert.True(Vector3.Distance(pair.ArrowSecond!.Object.Find("Tail")!.Transform.Position, rope.Points[^1]) < 1e-4f);
        Assert.True(rope.Points[rope.PointCount / 2].Y < tail.Y - 0.5f, "a slack rope sags between the tails");
    }
}
