/*
 * Checks the tween scheduler: timing, loops, sequences, killing, easing curves and memory use.
 * Tests create a Runner, start tweens through runner.Tweens or the Transform helpers, and advance
 * time by hand with Step or Frames. A tween writes through its setter or Transform as frames run,
 * and the returned handle is used to configure, watch or kill it. Expected values come from the
 * elapsed time as a share of the duration, so changing a step length changes the numbers asserted
 * after it.
 */
using Heartstring.Engine.Tests.Core;
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Tweens;

public class TweenTests
{
    private static Runner NewRunner() => TestWorld.New();

    /// <summary>Frame-time tables: even, uneven, one long hitch, many tiny frames.</summary>
    public static TheoryData<float[]> FrameTables => new()
    {
        new[] { 1f / 60 },
        new[] { 0.013f, 0.029f, 0.007f, 0.031f, 0.0166f },
        new[] { 0.1f },
        new[] { 0.0011f, 0.0023f },
    };

    /// <summary>
    /// Cycles through the frame times until done returns true. The condition is tested before each
    /// step, so one already met costs no frame, and the cap turns a tween that does not end into a
    /// failure and not a hang.
    /// </summary>
    private static void StepUntil(Runner runner, Func<bool> done, float[] dts, string what, int cap = 10000)
    {
        for (int i = 0; i < cap; i++)
        {
            if (done()) return;
            runner.Step(dts[i % dts.Length]);
        }
        Assert.Fail($"Gave up after {cap} frames waiting for {what}.");
    }

    [Theory]
    [MemberData(nameof(FrameTables))]
    public void End_values_are_exact_whatever_the_frame_times(float[] dts)
    {
        using var runner = NewRunner();
        var o = runner.Create("Mover");
        o.Transform.Position = new Vector3(0.1f, 0.2f, 0.3f);
        float speed = 0.3f;
        var colour = new Vector4(0.2f, 0.4f, 0.6f, 0f);
        var targetPos = new Vector3(1.7f, -3.3f, 0.9f);
        var targetScale = new Vector3(1.2f, 0.7f, 3.1f);
        var targetRot = Quaternion.CreateFromYawPitchRoll(1.1f, 0.3f, -0.2f);
        // Most of these durations are not whole multiples of the frame times, so the last step
        // overshoots the end and the value must still land on the target.
        var tweens = new[]
        {
            runner.Tweens.To(() => speed, v => speed = v, 0.7f, 0.37f).SetEase(Ease.OutElastic),
            o.Transform.TweenPosition(targetPos, 0.51f).SetEase(Ease.OutBack),
            o.Transform.TweenScale(targetScale, 0.29f).SetEase(Curve.EaseInOut()),
            o.Transform.TweenLocalRotation(targetRot, 0.43f),
            runner.Tweens.Colour(() => colour, v => colour = v, Vector4.One, 0.3f).SetEase(Ease.OutBounce),
        };
        StepUntil(runner, () => Array.TrueForAll(tweens, t => !t.IsRunning), dts, "every tween to finish");

        Assert.Equal(0.7f, speed);
        Assert.Equal(targetPos, o.Transform.Position);
        Assert.Equal(targetScale, o.Transform.LocalScale);
        Assert.Equal(Quaternion.Normalize(targetRot), o.Transform.LocalRotation);
        Assert.Equal(Vector4.One, colour);
    }

    [Fact]
    public void Speed_tween_follows_its_curve_from_the_value_at_its_start()
    {
        using var runner = NewRunner();
        float speed = 100f;
        var linear = Curve.Linear();
        runner.Tweens.To(() => speed, v => speed = v, 0f, 1f).SetEase(linear);
        speed = 40f; // changed before the tween's first step: that is where it starts
        runner.Step(0.1f);
        // 40 + (0 - 40) * 0.1 = 36; a start value read at creation would have given 90.
        Assert.Equal(36f, speed, 3);
    }

    [Fact]
    public void Yoyo_twice_goes_out_and_back_and_ends_at_the_start()
    {
        using var runner = NewRunner();
        var o = runner.Create("Icon");
        bool done = false;
        o.Transform.TweenScale(new Vector3(1.2f), 0.05f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear).OnComplete(() => done = true);
        runner.Step(0.05f);
        Assert.Equal(1.2f, o.Transform.LocalScale.X, 4);
        // One pass of two is over, which must not count as completion.
        Assert.False(done);
        runner.Step(0.025f);
        Assert.Equal(1.1f, o.Transform.LocalScale.X, 4);
        // The way back has 0.025 left, so 0.03 goes past the end and the scale must still stop
        // exactly at one.
        runner.Step(0.03f);
        Assert.True(done);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void Restart_and_incremental_loops()
    {
        using var runner = NewRunner();
        float a = 0, b = 0;
        runner.Tweens.To(() => a, v => a = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Restart);
        runner.Tweens.To(() => b, v => b = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        // At 0.15 both tweens are half way through their second loop: Restart is back at 0.5,
        // while Incremental adds to the 1 already gained and stands at 1.5.
        runner.Step(0.05f); runner.Step(0.1f);
        Assert.Equal(0.5f, a, 4);
        Assert.Equal(1.5f, b, 4);
        // Four more steps reach 0.35, past the three loops of 0.1. Restart ends on its target 1
        // and Incremental on 3 * 1.
        for (int i = 0; i < 4; i++) runner.Step(0.05f);
        Assert.Equal(1f, a);
        Assert.Equal(3f, b);
        Assert.Equal(0, runner.Tweens.RunningCount);
    }

    [Fact]
    public void Endless_loop_runs_until_killed()
    {
        using var runner = NewRunner();
        float a = 0;
        var t = runner.Tweens.To(() => a, v => a = v, 1f, 0.1f).SetLoops(-1, LoopType.Yoyo);
        // The steps add up to 18.5 seconds, which is 185 passes of 0.1, so a loop count of -1 sets
        // no end.
        for (int i = 0; i < 500; i++) runner.Step(0.037f);
        Assert.True(t.IsRunning);
        t.Kill();
        Assert.False(t.IsRunning);
    }

    /// <summary>
    /// Five steps of 0.1 leave the value at 0.5. A plain kill keeps it there and skips OnComplete;
    /// a completing kill jumps to 1 and calls it.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, false)]
    [InlineData(true, 1f, true)]
    public void Kill_with_or_without_completing(bool complete, float expected, bool completed)
    {
        using var runner = NewRunner();
        float a = 0;
        bool done = false;
        var t = runner.Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        for (int i = 0; i < 5; i++) runner.Step(0.1f);
        t.Kill(complete);
        Assert.False(t.IsRunning);
        Assert.Equal(expected, a, 4);
        Assert.Equal(completed, done);
        runner.Step(0.1f);
        Assert.Equal(expected, a, 4);
        t.Kill(); // a second kill on a finished handle does nothing
    }

    [Fact]
    public void Kill_all_by_target_leaves_other_tweens_running()
    {
        using var runner = NewRunner();
        var coin = runner.Create("Coin");
        var other = runner.Create("Other");
        coin.Transform.TweenScale(Vector3.Zero, 1f);
        coin.Transform.TweenPosition(Vector3.One, 1f);
        var keep = other.Transform.TweenPosition(Vector3.One, 1f);
        Assert.Equal(2, coin.Transform.KillTweens());
        Assert.True(keep.IsRunning);
        Assert.False(runner.Tweens.IsTweening(coin.Transform));
    }

    [Theory]
    [InlineData(Ease.OutQuad, 1, LoopType.Restart, false)]
    [InlineData(Ease.OutBack, 2, LoopType.Yoyo, false)]
    [InlineData(Ease.InOutSine, 3, LoopType.Incremental, true)]
    public void A_height_tween_moves_exactly_as_the_same_tween_through_a_getter_and_setter(Ease ease, int loops, LoopType type, bool from)
    {
        using var runner = NewRunner();
        var mover = runner.Create("Heart");
        var model = runner.Create("Model");
        foreach (var o in new[] { mover, model }) o.Transform.Position = new Vector3(3, 40.5f, -2);
        var t = model.Transform;
        var height = mover.Transform.TweenPositionY(300.25f, 0.7f).SetEase(ease).SetLoops(loops, type);
        // Reads and writes the whole position by hand, as the model that TweenPositionY has to
        // match.
        var byHand = runner.Tweens.To(() => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; }, 300.25f, 0.7f)
            .SetEase(ease).SetLoops(loops, type);
        if (from) { height.From(-7.5f); byHand.From(-7.5f); }
        float[] dts = { 0.013f, 0.029f, 0.1f, 0.007f };
        for (int i = 0; height.IsRunning; i++)
        {
            runner.Step(dts[i % dts.Length]);
            // The bit patterns are compared so that a difference in the last place shows. X and Z
            // must keep 3 and -2, since the tween owns the height alone.
            Assert.Equal(BitConverter.SingleToInt32Bits(model.Transform.Position.Y), BitConverter.SingleToInt32Bits(mover.Transform.Position.Y));
            Assert.Equal(new Vector2(3, -2), new Vector2(mover.Transform.Position.X, mover.Transform.Position.Z));
        }
        // The loop ended when height did, so both tweens must finish on the same step.
        Assert.False(byHand.IsRunning);
    }

    [Fact]
    public void Destroying_the_object_stops_its_tweens()
    {
        using var runner = NewRunner();
        var o = runner.Create("Heart");
        bool done = false;
        var t = o.Transform.TweenPositionY(300f, 0.7f).OnComplete(() => done = true);
        runner.Step(0.1f);
        // The tween has 0.6 seconds to go when its object is destroyed; it must end without
        // calling OnComplete.
        o.Destroy();
        runner.Step(0.1f);
        runner.Step(0.1f);
        Assert.False(t.IsRunning);
        Assert.False(done);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_unscaled_ones()
    {
        using var runner = NewRunner();
        float scaled = 0, unscaled = 0;
        runner.Tweens.To(() => scaled, v => scaled = v, 1f, 0.5f).SetEase(Ease.Linear);
        runner.Tweens.To(() => unscaled, v => unscaled = v, 1f, 0.5f).SetEase(Ease.Linear).SetUnscaledTime();
        // At scale 0 the scaled tween gets no time, while the unscaled one gets 3 * 0.1 of its 0.5
        // seconds and reaches 0.6.
        runner.Clock.TimeScale = 0f;
        for (int i = 0; i < 3; i++) runner.Step(0.1f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.6f, unscaled, 4);
    }

    [Fact]
    public void Delay_waits_before_the_start_value_is_read()
    {
        using var runner = NewRunner();
        float a = 0;
        runner.Tweens.To(() => a, v => a = v, 1f, 0.2f).SetEase(Ease.Linear).SetDelay(0.3f);
        runner.Step(0.1f); runner.Step(0.1f);
        // Changed with 0.1 of the delay left. The tween must pick up 0.5 as its start, then cover
        // half of the way to 1 in 0.1 seconds: 0.5 + 0.5 * 0.5 = 0.75.
        a = 0.5f;
        runner.Step(0.1f); // delay spent exactly: starts at 0.5
        Assert.Equal(0.5f, a, 4);
        runner.Step(0.1f);
        Assert.Equal(0.75f, a, 4);
    }

    [Fact]
    public void Sequence_plays_appends_joins_intervals_and_callbacks_in_order()
    {
        using var runner = NewRunner();
        var o = runner.Create("Flap");
        float a = 0;
        var calls = new List<string>();
        // The value rises to 1 by 0.2 with the joined move beside it until 0.1; then come the
        // callback at 0.2, a pause to 0.3, and the rise to 3 by 0.5. InsertCallback takes a time
        // on this line, so it fires at 0.05 although it is added last.
        var s = runner.Tweens.Sequence()
            .Append(runner.Tweens.To(() => a, v => a = v, 1f, 0.2f).SetEase(Ease.Linear))
            .Join(o.Transform.TweenLocalPosition(new Vector3(0, 2, 0), 0.1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add("after first"))
            .AppendInterval(0.1f)
            .Append(runner.Tweens.To(() => a, v => a = v, 3f, 0.2f).SetEase(Ease.Linear))
            .InsertCallback(0.05f, () => calls.Add("early"))
            .OnComplete(() => calls.Add("done"));
        Assert.Equal(0.5f, s.Duration, 5);
        runner.Step(0.1f);
        Assert.Equal(0.5f, a, 4);
        Assert.Equal(2f, o.Transform.LocalPosition.Y, 4);
        Assert.Equal(new[] { "early" }, calls);
        runner.Step(0.1f);
        Assert.Equal(1f, a, 4);
        runner.Step(0.1f); // interval
        Assert.Equal(1f, a, 4);
        runner.Step(0.1f);
        // At 0.4 the second tween is half way from 1 to 3, so it took its start from where the
        // first one ended.
        Assert.Equal(2f, a, 4);
        runner.Step(0.1f);
        Assert.Equal(3f, a);
        Assert.Equal(new[] { "early", "after first", "done" }, calls);
        Assert.False(s.IsRunning);
    }

    [Fact]
    public void Looping_sequence_with_relative_full_turns_keeps_spinning()
    {
        using var runner = NewRunner();
        var o = runner.Create("Spinner");
        var s = runner.Tweens.Sequence()
            .Append(o.Transform.TweenLocalRotateBy(new Vector3(0, 360, 0), 1f).SetEase(Ease.Linear))
            .SetLoops(-1);
        // The steps add up to a quarter of the one-second turn, so 90 degrees.
        runner.Step(0.1f); runner.Step(0.1f); runner.Step(0.05f);
        var q = o.Transform.LocalRotation;
        Assert.Equal(90f, Euler.FromQuaternion(q).Y, 1);
        // Ten steps of 0.1 make one whole turn more and bring the angle back to 90, now in the
        // second loop.
        for (int i = 0; i < 10; i++) runner.Step(0.1f);
        Assert.Equal(90f, Euler.FromQuaternion(o.Transform.LocalRotation).Y, 1);
        Assert.True(s.IsRunning);
    }

    [Fact]
    public void Completion_can_start_a_new_tween_on_the_reused_record()
    {
        using var runner = NewRunner();
        var flap = runner.Create("Flap");
        var heart = runner.Create("Heart");
        // Declared ahead of the chain because the completion callback assigns it while the first
        // tween is ending.
        Tween second = default;
        var first = flap.Transform.TweenLocalEulerAngles(new Vector3(180, 0, 0), 0.2f)
            .OnComplete(() => second = heart.Transform.TweenPositionY(300f, 0.1f));
        runner.Step(0.1f); runner.Step(0.1f);
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning); // made in the completion: it starts in the next frame
        runner.Step(0.1f);
        Assert.Equal(300f, heart.Transform.Position.Y);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared with 1.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Euler.ToQuaternion(180, 0, 0), flap.Transform.LocalRotation)), 5);
    }

    [Fact]
    public void Bad_arguments_are_refused_with_the_value()
    {
        using var runner = NewRunner();
        float a = 0;
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => runner.Tweens.To(() => a, v => a = v, 1f, -1f));
        Assert.Contains("-1", e.Message);
        var t = runner.Tweens.To(() => a, v => a = v, 1f, 0.1f);
        // Zero loops is refused, whereas -1 is accepted as endless.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetLoops(0));
        runner.Step(0.2f);
        // The step of 0.2 outlasts the tween, so t is now a finished handle. Configuring one
        // throws, although killing one does nothing.
        Assert.Throws<InvalidOperationException>(() => t.SetEase(Ease.Linear));
    }
}

public class TweenEdgeTests
{
    private static Runner NewRunner() => TestWorld.New();

    [Fact]
    public void A_callback_that_kills_its_own_sequence_stops_it_cleanly()
    {
        using var runner = NewRunner();
        float a = 0, b = 0;
        // The lambda captures the variable, not its value, so by the time the callback runs s
        // holds the built sequence and no longer the default.
        Sequence s = default;
        s = runner.Tweens.Sequence()
            .Append(runner.Tweens.To(() => a, v => a = v, 1f, 0.1f).OnComplete(() => s.Kill()))
            .Append(runner.Tweens.To(() => b, v => b = v, 1f, 0.1f));
        // One long frame passes the first child's end inside the sequence's own walk.
        runner.Step(0.1f); runner.Step(0.1f);
        Assert.False(s.IsRunning);
        Assert.Equal(1f, a);
        // The second child comes after the kill and so must not have moved b.
        Assert.Equal(0f, b);
        // The freed records serve new tweens normally.
        var t = runner.Tweens.To(() => b, v => b = v, 2f, 0.1f);
        runner.Step(0.1f);
        Assert.Equal(2f, b);
        Assert.False(t.IsRunning);
    }

    [Fact]
    public void Yoyo_sequence_plays_back_and_ends_where_it_began()
    {
        using var runner = NewRunner();
        var o = runner.Create("Heart");
        runner.Tweens.Sequence()
            .Append(o.Transform.TweenLocalPosition(new Vector3(0, 1, 0), 0.1f).SetEase(Ease.Linear))
            .Append(o.Transform.TweenScale(new Vector3(2), 0.1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        runner.Step(0.1f); runner.Step(0.1f);
        Assert.Equal((1f, 2f), (o.Transform.LocalPosition.Y, o.Transform.LocalScale.X));
        // Playing back runs the children in reverse order: the scale is half way down while the
        // position has yet to move.
        runner.Step(0.05f);
        Assert.Equal(1.5f, o.Transform.LocalScale.X, 4);
        Assert.Equal(1f, o.Transform.LocalPosition.Y, 4);
        // The steps total 0.45 against a length of 2 * 0.2 = 0.4, so the end is passed and both
        // values must return to their start.
        runner.Step(0.1f); runner.Step(0.1f);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void Euler_angles_read_back_in_the_range_builders_type()
    {
        // Angles come back between 0 and 360: 357 has to read as 357 and not as -3.
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(357, 1, 0), new Vector3(0, 359, 0), new Vector3(80, 200, 300) })
        {
            var back = Euler.FromQuaternion(Euler.ToQuaternion(e));
            Assert.True(Vector3.Distance(e, back) < 1e-2f, $"{e} read back as {back}");
        }
    }

    [Theory]
    [InlineData(Ease.Linear)] [InlineData(Ease.InSine)] [InlineData(Ease.OutSine)] [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutQuad)] [InlineData(Ease.InOutQuad)] [InlineData(Ease.OutCubic)] [InlineData(Ease.OutCirc)]
    [InlineData(Ease.OutBack)] [InlineData(Ease.OutBounce)] [InlineData(Ease.OutElastic)] [InlineData(Ease.InOutBack)]
    public void Every_ease_runs_from_zero_to_one_continuously(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        float last = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            // The limit leaves room for steep starts: by its usual formula OutCirc climbs sqrt(1 -
            // 0.999 * 0.999), about 0.045, in the first thousandth.
            Assert.True(MathF.Abs(v - last) < 0.05f, $"{ease} jumps from {last} to {v} at {i / 1000f}");
            last = v;
        }
    }

    [Fact]
    public void Named_curves_have_their_shapes()
    {
        var inOut = Curve.EaseInOut();
        var linear = Curve.Linear();
        foreach (var x in new[] { 0.1f, 0.25f, 0.5f, 0.9f })
        {
            // The smoothstep polynomial; at x = 0.25 it gives 0.1875 - 0.03125 = 0.15625.
            Assert.Equal(3 * x * x - 2 * x * x * x, inOut.Evaluate(x), 5);
            Assert.Equal(x, linear.Evaluate(x), 5);
        }
        Assert.Equal(Easing.Evaluate(Ease.OutCirc, 0.3f), Curve.FromEase(Ease.OutCirc).Evaluate(0.3f));
    }
}

/// <summary>
/// Tests of whole frames, some of which count allocated bytes. The class shares its collection with
/// the other allocation tests, and xUnit does not run tests of one collection in parallel with each
/// other.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public class TweenFrameTests
{
    private static Runner NewRunner() => TestWorld.New();

    [Fact]
    public void A_zero_length_tween_writes_its_target_in_its_first_step()
    {
        using var runner = NewRunner();
        float speed = 40f;
        bool done = false;
        // With a duration of 0, progress cannot be found by dividing by it; the first step must
        // write the target and complete.
        runner.Tweens.To(() => speed, v => speed = v, 0f, 0f).OnComplete(() => done = true);
        runner.Step(0.016f);
        Assert.Equal(0f, speed);
        Assert.True(done);
    }

    [Fact]
    public void Pulse_restarted_on_every_arrival_starts_from_rest()
    {
        using var runner = NewRunner();
        var icon = runner.Create("CoinIcon");
        var pulse = new Vector3(1.2f);
        // The order matters. Killing first leaves one tween writing the scale, and resetting it
        // gives the new pulse a start of one; without the reset the yoyo would return to the
        // mid-pulse size.
        void Arrive()
        {
            icon.Transform.KillTweens();
            icon.Transform.LocalScale = Vector3.One;
            icon.Transform.TweenScale(pulse, 0.05f).SetLoops(2, LoopType.Yoyo);
        }
        Arrive();
        runner.Step(0.03f);
        Arrive(); // a second coin lands mid-pulse
        runner.Step(0.05f); runner.Step(0.05f);
        Assert.Equal(Vector3.One, icon.Transform.LocalScale);
        Assert.Equal(0, runner.Tweens.RunningCount);
    }

    [Fact]
    public void Steady_frames_of_tweens_and_animators_allocate_nothing()
    {
        using var runner = NewRunner();
        var g = new AnimationGraph().AddBool("Walk");
        // The clips move a child called Arm, so each rig below needs one. The Idle clip also
        // carries a Ping event at 0.5, and Pinger has the method of that name.
        g.AddState("Idle", new ClipBuilder("Idle").Loop().Position("Arm", 0, Vector3.Zero).Position("Arm", 1, Vector3.One).Event(0.5f, "Ping").Build());
        g.AddState("Walk", new ClipBuilder("Walk").Loop().RotationEuler("Arm", 0, Vector3.Zero).RotationEuler("Arm", 1, new Vector3(0, 90, 0)).Build());
        g.AddTransition("Idle", "Walk").When("Walk", true).WithBlend(0.2f);
        g.AddTransition("Walk", "Idle").When("Walk", false).WithBlend(0.2f);
        var animators = new List<Animator>();
        for (int i = 0; i < 10; i++)
        {
            var o = runner.Create("Rig" + i);
            runner.Create("Arm", o);
            var a = o.AddComponent<Animator>();
            a.Graph = g;
            o.AddComponent<Pinger>();
            animators.Add(a);
            o.Transform.TweenScale(new Vector3(2), 0.3f).SetLoops(-1, LoopType.Yoyo);
            runner.Tweens.Sequence().Append(o.Transform.TweenLocalRotateBy(new Vector3(0, 360, 0), 0.7f)).AppendInterval(0.1f).SetLoops(-1);
        }
        // The warm-up walks the transitions too: what the process builds once on the first
        // cross-fade must not land in the measured frames when this test happens to run first.
        for (int i = 0; i < 120; i++)
        {
            if (i % 40 == 0) foreach (var a in animators) a.SetBool("Walk", !a.GetBool("Walk"));
            runner.Step(1 / 60f);
        }
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // Flips at frames 0, 40 and on up to 280, so the measured frames hold eight state
            // changes for each animator.
            if (i % 40 == 0) foreach (var a in animators) a.SetBool("Walk", !a.GetBool("Walk"));
            runner.Step(1 / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Starting_and_finishing_play_tweens_with_completions_made_once_allocates_nothing_once_warm()
    {
        using var runner = NewRunner();
        var heart = runner.Create("Heart").Transform;
        var caption = runner.Create("Caption").Transform;
        int completions = 0;
        // These delegates are made once and used again in each round, since a capturing lambda
        // built inside Round would allocate.
        Action done = () => completions++;
        float alpha = 1f;
        Func<float> getAlpha = () => alpha;
        Action<float> setAlpha = v => alpha = v;
        // One round starts several kinds of tween and runs ten frames, about 0.167 seconds. That
        // outlasts the longest, the fade with its 0.02 delay and 0.1 duration, so the tweens are
        // over before the next round.
        void Round()
        {
            heart.TweenPosition(new Vector3(1, 2, 3), 0.1f).OnComplete(done);
            heart.TweenPositionY(5f, 0.05f);
            caption.TweenScale(1f, 0.1f).SetEase(Ease.OutBack);
            caption.TweenScale(1.2f, 0.05f).SetLoops(2, LoopType.Yoyo);
            runner.Tweens.To(getAlpha, setAlpha, 0f, 0.1f).SetDelay(0.02f).SetLink(caption.Object);
            runner.Tweens.Call(0.05f, done);
            for (int i = 0; i < 10; i++) runner.Step(1 / 60f);
            heart.KillTweens();
        }
        Round();
        long allocated;
        using (QuietCount.Begin())
        {
            allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) Round();
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
        Assert.Equal(0, allocated);
        // Each round calls done twice, from the position tween and from Call, over 1 + 20 rounds.
        Assert.Equal(42, completions);
    }

    [Fact]
    public void The_meter_counts_a_tweens_callbacks_for_the_type_they_were_written_in()
    {
        using var runner = NewRunner();
        var pulser = runner.Create("Pulser").AddComponent<Pulser>();
        var meter = runner.Meter = new AllocationMeter();
        pulser.Pulse();
        runner.Frames(10); // the first time the meter names a callback's type, finding the name costs
        meter.Discard();
        pulser.Pulse();
        for (int i = 0; i < 10; i++) { runner.Step(1 / 60f); meter.Commit(); }
        var callback = Assert.Single(meter.Sites(), s => s.Part == "tween callback");
        Assert.Equal(typeof(Pulser), callback.Of);
        Assert.Equal(2, callback.Times);
        // A 100-byte array takes 128 bytes on a 64-bit runtime with its header and padding, so two
        // come to 256, inside 200 to 280.
        Assert.InRange(callback.Bytes, 2 * 100, 2 * 140);
        Assert.DoesNotContain(meter.Sites(), s => s.Part == "tweens");
    }

    public sealed class Pulser : Component
    {
        public object? Kept;

        /// <summary>
        /// The first callback also captures a local while the second captures just the component;
        /// both must be counted under Pulser.
        /// </summary>
        public void Pulse()
        {
            int size = 100;
            Transform.TweenScale(2f, 0.05f).OnComplete(() => Kept = new byte[size]);
            Runner.Tweens.Call(0.05f, () => Kept = new byte[100]);
        }
    }

    public sealed class Pinger : Component
    {
        public int Pings;
        public void Ping() => Pings++;
    }
}

public class NestedSequenceTests
{
    [Fact]
    public void Sequences_nest_and_children_loop_inside_them()
    {
        using var runner = TestWorld.New();
        float a = 0, b = 0, c = 0;
        // One pass of outer lasts 0.5: a rises until 0.1, b goes up and back until 0.3, and c
        // rises until 0.5. Duration counts a single pass, not both loops.
        var inner = runner.Tweens.Sequence()
            .Append(runner.Tweens.To(() => a, v => a = v, 1f, 0.1f).SetEase(Ease.Linear))
            .Append(runner.Tweens.To(() => b, v => b = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo));
        var outer = runner.Tweens.Sequence()
            .Append(inner)
            .Append(runner.Tweens.To(() => c, v => c = v, 1f, 0.2f).SetEase(Ease.Linear))
            .SetLoops(2);
        Assert.Equal(0.5f, outer.Duration, 5);
        // inner already belongs to outer, and a sequence cannot be put in a second parent.
        Assert.Throws<ArgumentException>(() => runner.Tweens.Sequence().Append(inner));
        runner.Step(0.1f); runner.Step(0.1f);
        Assert.Equal((1f, 1f, 0f), (a, b, c));
        runner.Step(0.05f);
        Assert.Equal(0.5f, b, 4);
        runner.Step(0.05f); runner.Step(0.1f);
        Assert.Equal(0f, b);
        // At 0.4 inner has been over for 0.1 seconds, half of c's 0.2.
        Assert.Equal(0.5f, c, 4);
        runner.Step(0.09f);
        Assert.Equal(0.95f, c, 4);
        runner.Step(0.06f); // past the first loop's end: the second starts from the beginning
        // The time is 0.55, so 0.05 of the second loop is spent: a is half way up again and c is
        // back at 0.
        Assert.Equal(0.5f, a, 4);
        Assert.Equal(0f, c);
        // 0.6 more seconds lead to 1.15, past the end of both loops at 1.0.
        for (int i = 0; i < 6; i++) runner.Step(0.1f);
        Assert.False(outer.IsRunning);
        Assert.Equal((1f, 0f, 1f), (a, b, c));
    }
}
