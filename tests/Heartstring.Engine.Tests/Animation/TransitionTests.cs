/*
 * Tests when an Animator changes state and what pose results: exit times, interrupted blends, Play
 * and CrossFade, late-built rigs and rotation blending, plus the ClipPlayer, which plays a single
 * clip without a graph. Make puts an animator on a new object, and the Slide clips move that
 * object itself, so its x position shows how far a clip has played. The tests step the runner by
 * hand and count on the exact sum of the steps.
 */
using Heartstring.Engine.Tests.Core;
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Animation;

public class TransitionTests
{
    private static Runner NewRunner() => TestWorld.New();

    /// <summary>
    /// The empty path is the animator's own object. With a length of 1 s, normalized time equals
    /// seconds and x is simply the time multiplied by the distance.
    /// </summary>
    private static Clip Slide(string name, float length, float x, bool loop)
        => new ClipBuilder(name).Loop(loop).Position("", 0f, Vector3.Zero).Position("", length, new Vector3(x, 0, 0)).Build();

    private static Animator Make(Runner runner, AnimationGraph g)
    {
        var o = runner.Create("Rig");
        var a = o.AddComponent<Animator>();
        a.Graph = g;
        return a;
    }

    [Fact]
    public void Exit_time_below_one_on_a_loop_is_met_each_pass_and_waits_for_its_condition()
    {
        using var runner = NewRunner();
        var g = new AnimationGraph().AddBool("Done");
        g.AddState("Loop", Slide("Loop", 1f, 1f, loop: true));
        g.AddState("End", Slide("End", 1f, -1f, loop: false));
        // Both must hold at once: the condition is looked at when a pass crosses its halfway
        // point, not at any later moment.
        g.AddTransition("Loop", "End").When("Done", true).WithExitTime(0.5f);
        var a = Make(runner, g);
        for (int i = 0; i < 7; i++) runner.Step(0.1f); // 0.7 of the first pass: the 0.5 point has gone by
        a.SetBool("Done", true);
        for (int i = 0; i < 7; i++) runner.Step(0.1f); // 1.4
        Assert.True(a.CurrentState.IsName("Loop"));
        // Fifteen steps of 0.1 s may add up to slightly less than 1.5 s, so the second step makes
        // sure the point is crossed.
        runner.Step(0.1f); runner.Step(0.1f); // crosses 1.5
        Assert.True(a.CurrentState.IsName("End"));
    }

    [Fact]
    public void Exit_time_at_the_end_of_a_one_shot_and_the_hold_after_it()
    {
        using var runner = NewRunner();
        var g = new AnimationGraph();
        g.AddState("Kiss", Slide("Kiss", 0.3f, 3f, loop: false));
        g.AddState("Idle", null);
        g.AddTransition("Kiss", "Idle").WithExitTime(1f);
        var a = Make(runner, g);
        runner.Step(0.1f); runner.Step(0.1f);
        Assert.True(a.CurrentState.IsName("Kiss"));
        // Reaches 0.3 s, the clip's end. The change to Idle falls in this same step, yet the
        // clip's last pose, x = 3, must still be applied.
        runner.Step(0.1f);
        Assert.True(a.CurrentState.IsName("Idle"));
        Assert.Equal(3f, a.Transform.LocalPosition.X, 4); // an empty state holds the last pose
        runner.Step(0.1f);
        Assert.Equal(3f, a.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Any_state_trigger_interrupts_a_blend_but_does_not_restart_its_own_state()
    {
        using var runner = NewRunner();
        var g = new AnimationGraph().AddTrigger("GetUpFromBelly").AddBool("Walk");
        g.AddState("Idle", Slide("Idle", 1f, 0f, loop: true));
        g.AddState("Walk", Slide("Walk", 1f, 1f, loop: true));
        g.AddState("GetUp", Slide("GetUp", 1f, 5f, loop: false));
        // A blend of a full second is still under way when the trigger comes two steps later.
        g.AddTransition("Idle", "Walk").When("Walk", true).WithBlend(1f);
        g.AddAnyStateTransition("GetUp").WhenTrigger("GetUpFromBelly");
        var a = Make(runner, g);
        a.SetBool("Walk", true);
        runner.Step(0.1f); runner.Step(0.1f);
        Assert.True(a.IsInTransition);
        a.SetTrigger("GetUpFromBelly");
        runner.Step(0.1f);
        // The transition has no blend of its own, so the half-done one is dropped and GetUp is
        // current at once.
        Assert.True(a.CurrentState.IsName("GetUp"));
        Assert.False(a.IsInTransition);
        runner.Step(0.1f);
        // About 0.5 here, 0.1 s into the clip. The next step should give about 1; a restart would
        // drop x back towards 0.
        float x = a.Transform.LocalPosition.X;
        a.SetTrigger("GetUpFromBelly");
        runner.Step(0.1f);
        Assert.True(a.Transform.LocalPosition.X > x, "the get-up was not restarted");
        // A trigger is cleared only by a transition that uses it, so this one would still be
        // waiting after GetUp.
        Assert.True(a.IsTriggerSet("GetUpFromBelly"), "an unused trigger stays set");
    }

    [Fact]
    public void Play_and_cross_fade_by_name_or_id()
    {
        using var runner = NewRunner();
        var g = new AnimationGraph();
        g.AddState("A", Slide("A", 1f, 2f, loop: false));
        g.AddState("B", Slide("B", 1f, -2f, loop: false));
        var a = Make(runner, g);
        a.Play("A", 0.5f);
        // A step of zero length applies the pose without moving time: A starts at half its length,
        // so x is 1.
        runner.Step(0f);
        Assert.Equal(1f, a.Transform.LocalPosition.X, 4);
        a.CrossFade(Animator.StringToHash("B"), 0.2f);
        runner.Step(0.1f);
        // Half-way: A at 0.6 (1.2) and B at 0.1 (-0.2), weighted evenly.
        Assert.Equal(0.5f, a.Transform.LocalPosition.X, 3);
        // B has already advanced by the full step, because the fade began at the CrossFade call
        // and not within a step, as a graph transition does.
        Assert.Equal(0.1f, a.NextState.NormalizedTime, 4);
        runner.Step(0.1f);
        Assert.True(a.CurrentState.IsName("B"));
        Assert.Equal(0.2f, a.CurrentState.NormalizedTime, 4);
    }

    [Fact]
    public void A_rig_built_after_its_animator_is_bound_at_the_first_pose()
    {
        using var runner = NewRunner();
        var g = new AnimationGraph();
        g.AddState("Wave", new ClipBuilder("Wave").Position("Body/Arm", 0, Vector3.One).Build());
        var o = runner.Create("Late");
        var a = o.AddComponent<Animator>();
        a.Graph = g;
        // The inner call runs first and makes Body, then Arm goes under it. Neither existed when
        // the graph was assigned, so a path looked up at that moment would have found nothing.
        var arm = runner.Create("Arm", runner.Create("Body", o));
        runner.Step(0.1f);
        Assert.Equal(Vector3.One, arm.Transform.LocalPosition);
    }

    [Fact]
    public void Clip_player_plays_its_default_clip_once_and_stops_on_the_last_pose()
    {
        using var runner = NewRunner();
        var o = runner.Create("Tester");
        var p = o.AddComponent<ClipPlayer>();
        // Must be set before the first step, which would otherwise start the clip.
        p.PlayAutomatically = false;
        p.Clip = Slide("Poke", 0.2f, 1f, loop: false);
        runner.Step(0.1f);
        Assert.False(p.IsPlaying);
        p.Play();
        Assert.True(p.IsPlaying);
        runner.Step(0.1f);
        Assert.Equal(0.5f, o.Transform.LocalPosition.X, 4);
        // The first of these reaches the end at 0.2 s and the second goes past it; x must stay at
        // 1 and not return to the start.
        runner.Step(0.1f); runner.Step(0.1f);
        Assert.False(p.IsPlaying);
        Assert.Equal(1f, o.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Rotations_blend_along_the_short_arc()
    {
        using var runner = NewRunner();
        var g = new AnimationGraph();
        g.AddState("Turn", new ClipBuilder("Turn").RotationEuler("", 0, new Vector3(0, 350, 0)).RotationEuler("", 1, new Vector3(0, 10, 0)).Build());
        var a = Make(runner, g);
        runner.Step(0.05f);
        // One twentieth of the 20 degrees from 350 to 10 is 1 degree. The long way round would
        // have turned backwards by 17.
        Assert.Equal(351f, Euler.FromQuaternion(a.Transform.LocalRotation).Y, 1);
        for (int i = 0; i < 9; i++) runner.Step(0.05f); // half-way through a 20-degree turn, not a 340-degree one
        var y = Euler.FromQuaternion(a.Transform.LocalRotation).Y;
        // The halfway angle is 0, which may read as just above 0 or just below 360 after rounding.
        Assert.True(y < 0.1f || y > 359.9f, $"turned to {y}");
    }
}
