/*
 * Checks how the player rig stands, turns, brakes and departs, by running it through an in-memory
 * world frame by frame. Every test takes its world and rig parts from Rig, then calls the movement
 * controller, posts an event through EventAggregator, or drives the follower into a trigger. It
 * steps frames and reads the result from the follower's speed and distance, the rig's direction or
 * the log. Frame counts stand for game time at 60 frames a second, so 30 steps are half a second.
 */
using System.Numerics;
using GameEvents;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Player;

public class RideTests
{
    /// <summary>A rig from the shipped template on a straight path running along -Z.</summary>
    private static (GameWorld World, global::Player Player, MovementController Movement, PathFollower Follower) Rig(float length = 400f)
    {
        var world = GameWorld.InMemory();
        var path = world.Runner.Create("Path").AddComponent<SplinePath>();
        path.Points = new List<Vector3> { Vector3.Zero, new(0, 0, -length / 2), new(0, 0, -length) };
        var rig = world.Runner.Instantiate(new Template("rig", PlayerRigTemplate.Build(bow: null)));
        var follower = rig.GetComponent<PathFollower>()!;
        follower.Path = path;
        // This speed does not survive the first frame: The_rig_stands_still_from_its_creation
        // expects 0 once Rig returns. A test that needs a moving rig must therefore set the speed
        // afterwards.
        follower.speed = 25f;
        world.Steps(1);
        return (world, rig.GetComponent<global::Player>()!, rig.GetComponent<MovementController>()!, follower);
    }

    private static Animator CameraAnimator(global::Player p) => p.CameraAnimationController!.GetComponent<Animator>()!;

    [Fact]
    public void The_rig_stands_still_from_its_creation()
    {
        var (world, _, _, follower) = Rig();
        // A deconstructed variable cannot itself be declared with using, so this second name is
        // what disposes the world when the test ends.
        using var _w = world;
        Assert.Equal(0f, follower.speed);
        float at = follower.distance;
        world.Steps(30);
        Assert.Equal(at, follower.distance);
    }

    /// <summary>
    /// The turn happens inside the call, but the callback waits for the next frame. The direction
    /// is therefore asserted before any step, and done is checked on both sides of one step.
    /// </summary>
    [Fact]
    public void A_turn_of_no_duration_faces_the_target_at_once_and_completes_next_frame()
    {
        var (world, _, movement, _) = Rig();
        using var _w = world;
        var target = world.Runner.Create("Target");
        target.Transform.Position = movement.Transform.Position + new Vector3(50, 0, 0);
        bool done = false;
        movement.LookAtObject(target.Transform, 0f, () => done = true);
        AssertDirection(Vector3.UnitX, movement.Transform.Forward);
        Assert.False(done);
        world.Steps(1);
        Assert.True(done);
    }

    /// <summary>
    /// The target is 50 ahead along -Z, so a height of 50 gives atan(50 / 50) = 45 degrees. The
    /// test recovers it from the forward vector: its Y is about 0.707, and asin of that is 45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]     // a target at the rig's height leaves it level
    [InlineData(50f, 45f)]   // one above pitches it up
    public void A_turn_uses_the_full_direction_to_the_target(float height, float pitchDegrees)
    {
        var (world, _, movement, _) = Rig();
        using var _w = world;
        var target = world.Runner.Create("Target");
        target.Transform.Position = movement.Transform.Position + new Vector3(0, height, -50);
        movement.LookAtObject(target.Transform, 0.5f, null);
        // Forty frames outlast the half-second turn, which takes about 30.
        world.Steps(40);
        float pitch = MathF.Asin(movement.Transform.Forward.Y) * 180f / MathF.PI;
        Assert.Equal(pitchDegrees, pitch, 1);
    }

    [Fact]
    public void Look_then_move_stops_turns_and_one_frame_later_accelerates_with_the_walk_on()
    {
        var (world, player, movement, follower) = Rig();
        using var _w = world;
        follower.speed = 30f;
        var target = world.Runner.Create("Target");
        target.Transform.Position = movement.Transform.Position + new Vector3(-50, 0, 0);

        movement.LookAtObjectThanMove(target.Transform, 0.5f, 0.1f, 120f);
        world.Steps(2);
        Assert.Equal(0f, follower.speed);
        Assert.False(CameraAnimator(player).GetBool("Walk"));
        // Waiting for the first frame with any speed makes the next assertions prove the order:
        // the turn must already be complete when the rig starts to move.
        world.StepUntil(() => follower.speed > 0f, "the acceleration after the turn");
        AssertDirection(-Vector3.UnitX, movement.Transform.Forward);
        Assert.True(CameraAnimator(player).GetBool("Walk"));
        Assert.True(player.AnimeWind!.Object.ActiveSelf);
        // Ten frames are about 0.17 s, longer than the 0.1 passed to the call, so the full 120
        // must be reached by then.
        world.Steps(10);
        Assert.Equal(120f, follower.speed, 3);
    }

    /// <summary>
    /// The departure would take 2 s and is interrupted after 0.5 s. The stop ends at 1 s, and the
    /// last wait runs to 2.5 s, beyond the departure's own end, so an acceleration still running
    /// underneath would show up as speed.
    /// </summary>
    [Fact]
    public void A_stop_during_a_departure_replaces_it_and_keeps_the_rig_standing()
    {
        var (world, _, movement, follower) = Rig();
        using var _w = world;
        movement.AccelerateToSpeed(2f, 40f);
        world.Runner.StepSeconds(0.5f);
        Assert.True(follower.speed > 0f);

        movement.Stop(0.5f);
        world.Runner.StepSeconds(0.5f);
        Assert.Equal(0f, follower.speed);
        world.Runner.StepSeconds(1.5f);
        Assert.Equal(0f, follower.speed);
    }

    [Fact]
    public void A_battle_trigger_fires_once_for_the_rig_only_and_stops_it_facing_the_stage()
    {
        var (world, _, movement, follower) = Rig();
        using var _w = world;
        var posts = new List<BattleTriggerEnteredEvent>();
        // The delegate is kept in a variable so that the same instance can be unsubscribed at the
        // end.
        Action<object, BattleTriggerEnteredEvent> record = (_, e) => posts.Add(e);
        EventAggregator.Subscribe(record);

        var look = world.Runner.Create("StageCentre");
        look.Transform.Position = new Vector3(30, 2, -60);
        // The decoy has a collider and a body and sits inside the trigger's box from the start, so
        // the empty list after five frames shows that contact alone does not fire the trigger.
        var decoy = world.Runner.Create("Decoy");
        decoy.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        decoy.AddComponent<RigidBody>().IsKinematic = true;
        decoy.Transform.Position = new Vector3(0, 1, -40);
        var trigger = world.Runner.Create("Trigger");
        trigger.Transform.Position = new Vector3(0, 2, -40);
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(10, 6, 2);
        box.IsTrigger = true;
        var battle = trigger.AddComponent<BattleTrigger>();
        battle._objectLookAt = look.Transform;
        battle._rotateDuration = 0.3f;
        battle._stopDuration = 0.2f;
        world.Steps(5);
        Assert.Empty(posts);

        follower.speed = 40f;
        world.StepUntil(() => posts.Count > 0, "the rig entering the battle trigger");
        // One second covers both the 0.2 stop and the 0.3 turn, and leaves time for a second post
        // to appear if the trigger fired again.
        world.Steps(60);
        Assert.Single(posts);
        // The local still holds its reference, so this passes only through the overloaded equality
        // that treats a destroyed object as null. Assert.Null would compare the reference and
        // fail.
        Assert.True(trigger == null);
        Assert.Equal(0f, follower.speed);
        // Height is dropped from both vectors so that only the heading counts; 0.99 allows about 8
        // degrees.
        var flat = Vector3.Normalize((look.Transform.Position - movement.Transform.Position) with { Y = 0 });
        Assert.True(Vector3.Dot(flat, Vector3.Normalize(movement.Transform.Forward with { Y = 0 })) > 0.99f);
        Assert.Contains(world.Lines, l => l.Value.StartsWith("Battle started"));
        EventAggregator.UnSubscribe(record);
    }

    [Fact]
    public void A_regular_stage_without_a_look_target_rides_on_at_40_over_two_seconds()
    {
        var (world, player, _, follower) = Rig();
        using var _w = world;
        var stage = world.Runner.Create("Stage").AddComponent<BattleStage>();
        // With no target, the rotation and wait times must not delay the ride: the walk is on
        // right after the post, and after 1 s the rig already moves despite the wait of 3. At 130
        // frames the two-second acceleration is over.
        EventAggregator.Post(stage, new AllEnemiesOnCurrentBattleStageDead { ObjectToLook = null, RotationDuration = 1, WaitTimeBeforeMove = 3 });
        Assert.True(CameraAnimator(player).GetBool("Walk"));
        world.Steps(60);
        Assert.InRange(follower.speed, 1f, 39.9f);
        world.Steps(70);
        Assert.Equal(40f, follower.speed, 3);
    }

    [Fact]
    public void The_level_is_won_four_seconds_after_the_final_stage_is_cleared()
    {
        var (world, _, _, _) = Rig();
        using var _w = world;
        var controller = world.Runner.Create("Game").AddComponent<GameC>();
        var ends = new List<bool>();
        controller.OnLevelEnd += ends.Add;
        // The stage is built outside the scene so that its type is set before it is added.
        var stageObject = new SceneObject("FinalStage");
        var stage = stageObject.AddComponent<BattleStage>();
        stage._stageType = StageType.FINAL;
        world.Runner.ActiveScene.Add(stageObject);

        EventAggregator.Post(stage, new AllEnemiesOnCurrentBattleStageDead());
        // Four seconds are 240 frames: nothing may arrive by 239, and the win must be there by
        // 241. The further 300 frames show that it is not repeated.
        world.Steps(239);
        Assert.Empty(ends);
        world.Steps(2);
        Assert.Equal(new[] { true }, ends);
        world.Steps(300);
        Assert.Single(ends);
    }

    [Fact]
    public void Parallax_turns_the_yaw_against_the_gyroscope_until_its_limit()
    {
        var (world, player, _, _) = Rig();
        using var _w = world;
        var yaw = player.Object.Find("CameraYaw")!.Transform;
        world.Runner.Input.Gyroscope.SetRotationRate(new Vector3(0, 1, 0));
        world.Steps(30); // half a second: -2.5 degrees
        Assert.Equal(-2.5f, Yaw(yaw), 1);
        // At 5 degrees a second the yaw would reach -7.5 after 90 frames, so -3 shows the limit
        // holding.
        world.Steps(60);
        Assert.Equal(-3f, Yaw(yaw), 2);
    }

    private static float Yaw(Transform t)
    {
        float y = t.GetLocalEulerAngles().Y;
        // Maps angles above 180 to negative ones, so 357 reads as -3.
        return y > 180 ? y - 360 : y;
    }

    /// <summary>
    /// A battle stop stands the rig where its trigger says, whatever the frame time: at three
    /// times the speed of play, or with long frames, the rig used to roll several units past its
    /// mark, close enough to the stage that its outer characters left the screen for good.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f)]
    [InlineData(3f, 1f / 60f)]
    [InlineData(1f, 1f / 15f)]
    public void A_battle_stop_stands_the_rig_at_its_mark_at_any_frame_time(float timeScale, float frame)
    {
        var (world, _, _, follower) = Rig();
        using var _w = world;
        const float mark = 200f;
        float fire = mark - PlanRules.BrakeDistance(global::Player.SpeedAfterTurn);
        var trigger = world.Runner.Create("Trigger");
        // The path runs from the origin along -Z, so distance d lies at z = -d. The centre is set
        // TriggerEntry past the point where braking must begin.
        trigger.Transform.Position = new Vector3(0, 2, -(fire + PlanRules.TriggerEntry));
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(16, 8, PlanRules.TriggerDepth);
        box.IsTrigger = true;
        var stop = trigger.AddComponent<BattleTrigger>();
        stop._stopDuration = PlanRules.StopDuration;
        stop._stopAt = mark;
        world.Steps(1);
        world.Runner.Clock.TimeScale = timeScale;
        follower.speed = global::Player.SpeedAfterTurn;
        // A speed of 0 ends the loop only once the rig has passed the firing point. A rig that
        // never stops runs into the 600-frame cap and fails the assertions below.
        for (int i = 0; i < 600 && (follower.speed > 0f || follower.distance < fire); i++) world.Runner.Step(frame);
        Assert.Equal(0f, follower.speed);
        Assert.InRange(follower.distance, mark - 0.75f, mark + 0.75f);
    }

    /// <summary>
    /// A level being replaced is switched off before it goes, and its rig still hears the hub
    /// for the rest of that frame: the new level's first stop must not start the old rig's turn
    /// (which logged "Routine not started" at every level change).
    /// </summary>
    [Fact]
    public void A_rig_switched_off_ignores_stops_and_cleared_stages()
    {
        var (world, _, _, follower) = Rig();
        using var _w = world;
        var look = world.Runner.Create("Look");
        look.Transform.Position = new Vector3(30, 0, -50);
        follower.Object.SetActive(false);
        EventAggregator.Post(this, new BattleTriggerEnteredEvent { ObjectToLook = look.Transform, RotationDuration = 0.6f, StopDuration = 0.6f });
        EventAggregator.Post(this, new AllEnemiesOnCurrentBattleStageDead { ObjectToLook = look.Transform, RotationDuration = 0.6f });
        // Two seconds outlast the 0.6 durations, so a late warning from either event would be
        // logged by now.
        world.Steps(120);
        Assert.DoesNotContain(world.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Both vectors are normalized, so only direction matters; 0.999 allows about 2.6 degrees.
    /// </summary>
    private static void AssertDirection(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Dot(Vector3.Normalize(expected), Vector3.Normalize(actual)) > 0.999f, $"expected {expected}, got {actual}");
}
