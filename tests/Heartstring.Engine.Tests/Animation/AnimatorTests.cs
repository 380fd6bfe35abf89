/*
 * Tests how an Animator runs an AnimationGraph: triggers, bools, exit times, blends, clip events,
 * bones and misuse. Most tests call MakeBow for a bow with an Animator and an Arm child that the
 * clips move, then advance the runner by hand in fixed steps and read the current state or the
 * arm's position. A parameter set between two steps takes effect in the next one, and a state
 * entered through a graph transition starts there at time zero, so expected positions lag the
 * trigger by one step. ReloadListener counts the event calls.
 */
using Heartstring.Engine.Tests.Core;
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Animation;

/// <summary>Counts the calls clip events make; stands in for the bow's reload callbacks.</summary>
public sealed class ReloadListener : Component
{
    public int Attached, Ended;
    public void OnBowReloadArrowsAttachment() => Attached++;
    public void OnBowReloadEnd() => Ended++;
}

public class AnimatorTests
{
    private static Runner NewRunner() => TestWorld.New();

    /// <summary>
    /// Moves the arm from the origin to x at a steady rate, so a position tells the clip's time:
    /// Pull covers 1 unit in 0.5 s and stands at 0.2 after 0.1 s. The last key sits at the given
    /// length, which is where the clip ends.
    /// </summary>
    private static Clip Move(string name, float length, float x, bool loop = false)
        => new ClipBuilder(name).Loop(loop).Position("Arm", 0f, Vector3.Zero).Position("Arm", length, new Vector3(x, 0, 0)).Build();

    /// <summary>The bow: idle, pull on a trigger, reload with two events, back to idle at its end.</summary>
    private static AnimationGraph BowGraph()
    {
        var g = new AnimationGraph("Bow").AddTrigger("Pull").AddTrigger("Reload").AddBool("Walk");
        g.AddState("Idle", new ClipBuilder("Idle").Position("Arm", 0, Vector3.Zero).Loop().Length(1f).Build());
        g.AddState("Pull", Move("Pull", 0.5f, 1f));
        g.AddState("Reload", new ClipBuilder("Reload").Position("Arm", 0, new Vector3(0, 1, 0)).Position("Arm", 1f, new Vector3(0, 2, 0))
            .Event(0.4f, "OnBowReloadArrowsAttachment").Event(1f, "OnBowReloadEnd").Build());
        g.AddState("Walk", Move("Walk", 1f, -1f, loop: true));
        g.AddTransition("Idle", "Pull").WhenTrigger("Pull");
        g.AddTransition("Pull", "Idle").WithExitTime(1f);
        // Leaves whatever state is current, so the reload tests need not bring the bow to a
        // particular state first.
        g.AddAnyStateTransition("Reload").WhenTrigger("Reload");
        g.AddTransition("Reload", "Idle").WithExitTime(1f).WithBlend(0.2f);
        g.AddTransition("Idle", "Walk").When("Walk", true).WithBlend(0.5f);
        g.AddTransition("Walk", "Idle").When("Walk", false);
        return g;
    }

    /// <summary>
    /// The child's name must stay "Arm": the clips find it by that path below the animator's
    /// object. A test that passes no graph gets a fresh BowGraph of its own.
    /// </summary>
    private static (SceneObject Bow, Animator Animator, Transform Arm) MakeBow(Runner runner, AnimationGraph? graph = null)
    {
        var bow = runner.Create("Bow");
        var arm = runner.Create("Arm", bow);
        var a = bow.AddComponent<Animator>();
        a.Graph = graph ?? BowGraph();
        return (bow, a, arm.Transform);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires()
    {
        using var runner = NewRunner();
        var (_, a, arm) = MakeBow(runner);
        runner.Step(0.1f);
        Assert.True(a.CurrentState.IsName("Idle"));
        a.SetTrigger(Animator.StringToHash("Pull"));
        Assert.True(a.IsTriggerSet("Pull"));
        runner.Step(0.1f);
        Assert.True(a.CurrentState.IsName("Pull"));
        Assert.False(a.IsTriggerSet("Pull"));
        runner.Step(0.1f);
        // The step that fired the trigger entered Pull at time 0; this one brings it to 0.1 s, and
        // 0.1 / 0.5 of the way to x = 1 is 0.2.
        Assert.Equal(0.2f, arm.LocalPosition.X, 4);
        // Exit time 1: back to idle once the pull has played, and not pulled again.
        for (int i = 0; i < 5; i++) runner.Step(0.1f);
        Assert.True(a.CurrentState.IsName("Idle"));
    }

    [Fact]
    public void A_bool_holds_its_state_and_blends_in_over_the_blend_time()
    {
        using var runner = NewRunner();
        var (_, a, arm) = MakeBow(runner);
        runner.Step(0.1f);
        a.SetBool("Walk", true);
        runner.Step(0.1f);
        Assert.True(a.IsInTransition);
        Assert.True(a.NextState.IsName("Walk"));
        runner.Step(0.1f); runner.Step(0.1f); runner.Step(0.05f);
        // Halfway into the blend: half of the walk clip's pose (x = -0.25 at its 0.25 s) over idle's 0.
        Assert.Equal(-0.125f, arm.LocalPosition.X, 3);
        // Brings the blend to 0.65 s, past its 0.5 s, so Walk has become the current state rather
        // than the next one.
        for (int i = 0; i < 4; i++) runner.Step(0.1f);
        Assert.False(a.IsInTransition);
        Assert.True(a.CurrentState.IsName("Walk"));
        Assert.True(a.GetBool("Walk"));
        a.SetBool("Walk", false);
        runner.Step(0.1f);
        Assert.True(a.CurrentState.IsName("Idle"));
    }

    [Fact]
    public void Reload_events_call_the_public_methods_once_per_pass()
    {
        using var runner = NewRunner();
        var (bow, a, _) = MakeBow(runner);
        var listener = bow.AddComponent<ReloadListener>();
        runner.Step(0.1f);
        a.SetTrigger("Reload");
        runner.Step(0.1f);
        Assert.True(a.CurrentState.IsName("Reload"));
        // Four steps after entry the clip is at 0.4 s, exactly on the first event, and still well
        // short of the second at 1 s.
        for (int i = 0; i < 4; i++) runner.Step(0.1f);
        Assert.Equal((1, 0), (listener.Attached, listener.Ended));
        // Runs to 1.6 s after entry: the clip ends at 1 s and its blend to Idle at 1.2 s. The end
        // event shares its time with the exit, so this also shows that leaving the state neither
        // drops nor repeats it.
        for (int i = 0; i < 12; i++) runner.Step(0.1f);
        Assert.Equal((1, 1), (listener.Attached, listener.Ended));
        Assert.True(a.CurrentState.IsName("Idle"));
    }

    [Fact]
    public void Events_on_a_looping_clip_fire_once_per_loop_even_with_long_frames()
    {
        using var runner = NewRunner();
        var g = new AnimationGraph("Loop");
        g.AddState("Spin", new ClipBuilder("Spin").Loop().Length(0.25f).Event(0f, "OnBowReloadArrowsAttachment").Event(0.1f, "OnBowReloadEnd").Build());
        var (bow, _, _) = MakeBow(runner, g);
        var listener = bow.AddComponent<ReloadListener>();
        // Uneven on purpose: the steps end at 0.1, 0.13, 0.2, 0.3, 0.35, 0.45 and 0.5 s. The
        // fourth crosses the loop point at 0.25 s in mid-step, and the event at 0.1 s is due at
        // 0.1 and 0.35 s, hence two calls.
        float[] dts = { 0.1f, 0.03f, 0.07f, 0.1f, 0.05f, 0.1f, 0.05f };
        foreach (var dt in dts) runner.Step(dt); // 0.5 s: two full loops
        Assert.Equal(2, listener.Ended);
        Assert.Equal(3, listener.Attached); // at 0, 0.25 and 0.5
    }

    [Fact]
    public void A_missing_event_method_is_warned_about_once()
    {
        using var runner = NewRunner();
        var g = new AnimationGraph("Loop");
        g.AddState("Spin", new ClipBuilder("Spin").Loop().Length(0.2f).Event(0.1f, "NoSuchMethod").Build());
        MakeBow(runner, g);
        var warnings = new List<string>();
        // Value and key are joined so that the method's name is found whichever of the two carries
        // it.
        runner.Log.LineWritten += l => { if (l.Level == LogLevel.Warning) warnings.Add(l.Value + l.Key); };
        // One second is about five passes of the 0.2 s clip, so the event comes due repeatedly
        // while only one warning may appear.
        for (int i = 0; i < 10; i++) runner.Step(0.1f);
        Assert.Single(warnings, w => w.Contains("NoSuchMethod"));
    }

    [Fact]
    public void A_disabled_animator_leaves_the_pose_and_resumes_where_it_was()
    {
        using var runner = NewRunner();
        var (_, a, arm) = MakeBow(runner);
        // Without the bool, the graph's Walk to Idle transition would take the animator out of the
        // state that Play puts it in.
        a.SetBool("Walk", true);
        a.Play("Walk");
        runner.Step(0.1f);
        var pose = arm.LocalPosition;
        a.Enabled = false;
        arm.LocalPosition = new Vector3(5, 5, 5); // physics moved the limb
        runner.Step(0.1f);
        Assert.Equal(new Vector3(5, 5, 5), arm.LocalPosition);
        a.Enabled = true;
        runner.Step(0.1f);
        // Walk moves -1 unit a second. It played 0.1 s before the pause and 0.1 s after it; had
        // the disabled step counted, x would be -0.3.
        Assert.Equal(-0.2f, arm.LocalPosition.X, 4);
        Assert.NotEqual(pose, arm.LocalPosition);
    }

    [Fact]
    public void Bones_are_found_by_role_and_survive_instantiation()
    {
        using var runner = NewRunner();
        var root = new SceneObject("Stickman");
        var hips = new SceneObject("Hips"); hips.SetParent(root, false);
        var head = new SceneObject("Head"); head.SetParent(hips, false);
        var a = root.AddComponent<Animator>();
        a.SetBone(HumanBone.Hips, hips.Transform);
        a.SetBone(HumanBone.Head, head.Transform);
        var copy = runner.Instantiate(new Template("Stickman", root));
        var ca = copy.GetComponent<Animator>()!;
        // The bones must be the copy's own transforms. A reference still pointing into the
        // template would let the copy move the wrong skeleton.
        Assert.Same(copy.Find("Hips")!.Transform, ca.GetBone(HumanBone.Hips));
        Assert.Same(copy.Find("Hips/Head")!.Transform, ca.GetBone(HumanBone.Head));
        Assert.Null(ca.GetBone(HumanBone.LeftFoot));
        Assert.True(ca.IsHuman);
    }

    [Fact]
    public void Unknown_parameters_warn_and_unknown_states_throw()
    {
        using var runner = NewRunner();
        var (_, a, _) = MakeBow(runner);
        int warnings = 0;
        runner.Log.LineWritten += l => { if (l.Level == LogLevel.Warning) warnings++; };
        a.SetBool("Kiss", true);
        // Repeated to show that setting the same unknown name again adds no second warning.
        a.SetBool("Kiss", true);
        Assert.Equal(1, warnings);
        var e = Assert.Throws<ArgumentException>(() => a.Play("Dance"));
        // The message lists the states that do exist, so a misspelt name can be corrected from the
        // error alone.
        Assert.Contains("Idle, Pull, Reload, Walk", e.Message);
    }

    [Fact]
    public void Two_animators_share_a_graph_but_keep_their_own_state()
    {
        using var runner = NewRunner();
        var g = BowGraph();
        var (_, a, _) = MakeBow(runner, g);
        var (_, b, _) = MakeBow(runner, g);
        a.SetTrigger("Pull");
        runner.Step(0.1f);
        Assert.True(a.CurrentState.IsName("Pull"));
        Assert.True(b.CurrentState.IsName("Idle"));
        // A graph in use by animators refuses new parameters, since a change would reach both of
        // them.
        Assert.Throws<InvalidOperationException>(() => g.AddBool("Late"));
    }
}
