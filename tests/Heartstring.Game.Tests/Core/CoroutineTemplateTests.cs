/*
 * Pins down the timing of the coroutine helpers: which value arrives inside the call, what follows
 * frame by frame, and when the end callback runs. The tests, except the one on curves, build an
 * in-memory world, add a host component to own the routines and move time on by stepping frames.
 * At 60 frames a second a wait becomes a frame count, so 0.5 s is 30 steps, and the step counts
 * and caps rest on that. Callbacks write into local lists, from which the assertions read order
 * and values.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Core;

public class CoroutineTemplateTests
{
    [Fact]
    public void A_lerp_delivers_the_start_value_in_the_call_one_value_a_frame_and_exactly_the_end_then_onEnd()
    {
        using var w = GameWorld.InMemory();
        var host = w.Add<TestHost>();
        var values = new List<float>();
        var log = new List<string>();
        var item = CoroutineTemplate.LerpCoroutine(host, 0.2f, 0.5f, 0f, v => { values.Add(v); log.Add("v"); }, () => log.Add("end"), null);
        // No frame has run yet, so this value came from the call itself.
        Assert.Equal(new[] { 0.5f }, values);

        w.StepUntil(() => log.Contains("end"), "onEnd of the lerp", cap: 30);
        Assert.Equal(0f, values[^1]);
        Assert.Equal("end", log[^1]);
        // The last pair is left out: the end value is checked above, and it need not lie below the
        // value before it.
        for (int i = 1; i < values.Count - 1; i++) Assert.True(values[i] < values[i - 1], $"value {i} did not fall: {values[i]}");
        Assert.InRange(values.Count, 12, 14); // 0.2 s at 60 frames a second, plus the end value
        w.StepUntil(() => !item.Coroutine!.IsRunning, "the lerp to end one interval after onEnd", cap: 3);
    }

    [Fact]
    public void A_zero_time_lerp_delivers_the_end_value_and_onEnd_inside_the_call()
    {
        using var w = GameWorld.InMemory();
        var host = w.Add<TestHost>();
        var log = new List<string>();
        CoroutineTemplate.LerpCoroutine(host, 0f, 3f, 7f, v => log.Add(v.ToString()), () => log.Add("end"));
        // The start value 3 is skipped altogether, and no step is needed for the end.
        Assert.Equal(new[] { "7", "end" }, log);
    }

    [Fact]
    public void Delay_ping_pong_and_repeat_shape_the_passes()
    {
        using var w = GameWorld.InMemory();
        var host = w.Add<TestHost>();
        var values = new List<float>();
        int ends = 0;
        // The delay is 30 frames and the interval 15. The steps below stop one short of each, at
        // 29 and 14, to show that nothing arrives early.
        var settings = new CoroutineTemplate.Settings(invokeOnceBeforeDelay: true, delay: 0.5f, pingPong: true, repeat: true, interval: 0.25f, curve: null);
        CoroutineTemplate.LerpCoroutine(host, 0.1f, 0f, 10f, values.Add, () => ends++, settings);
        Assert.Equal(new[] { 0f }, values); // the value before the delay
        w.Steps(29);
        Assert.Single(values);
        w.StepUntil(() => ends == 1, "the first pass to end");
        // A ping-pong pass runs from 0 to 10 and back, so it finishes on its start value, and
        // onEnd comes once, after the way back.
        Assert.Equal(0f, values[^1]);
        Assert.Contains(10f, values); // the turn of the ping-pong
        int afterFirst = values.Count;
        w.Steps(14);
        Assert.Equal(afterFirst, values.Count); // the interval
        w.StepUntil(() => ends == 2, "a second pass (repeat), without the delay", cap: 40);
    }

    [Fact]
    public void A_fade_stops_for_good_when_its_host_is_deactivated_halfway()
    {
        using var w = GameWorld.InMemory();
        var host = w.Add<TestHost>();
        var image = w.Add<Image>("image");
        image.Color = new Vector4(1, 0.5f, 0.25f, 1);
        bool ended = false;
        CoroutineTemplate.ChangeAlpha(host, 1f, image, 0f, () => ended = true, null);
        w.Steps(30);
        var color = image.Color;
        // Half of the one-second fade has passed, so alpha stands near 0.5, while red, green and
        // blue must keep their values.
        Assert.InRange(color.W, 0.4f, 0.6f);
        Assert.Equal(new Vector3(1, 0.5f, 0.25f), new Vector3(color.X, color.Y, color.Z));
        host.Object.SetActive(false);
        var halfway = color;
        w.Steps(60);
        host.Object.SetActive(true);
        w.Steps(60);
        // Switching the host off ends the routine and does not merely pause it: 60 more frames
        // with the host on again, enough for the rest of the fade, leave alpha where it was.
        Assert.Equal(halfway, image.Color);
        Assert.False(ended);
    }

    [Fact]
    public void A_chained_started_lerp_is_halted_then_resumes_after_the_head_without_repeating_its_first_value()
    {
        using var w = GameWorld.InMemory();
        var host = w.Add<TestHost>();
        var log = new List<string>();
        var headSettings = new CoroutineTemplate.Settings(false, 0, false, false, 0.1f, null);
        var a = CoroutineTemplate.LerpCoroutine(host, true, 0.1f, 0f, 1f, v => log.Add($"a{v:0.##}"), () => log.Add("a end"), headSettings);
        var b = CoroutineTemplate.LerpCoroutine(host, 0.1f, 5f, 6f, v => log.Add($"b{v:0.##}"), () => log.Add("b end"), null);
        // Both lerps started by themselves, so each has delivered its start value before they are
        // chained.
        Assert.Equal(new[] { "a0", "b5" }, log);

        // Then halts b, which is already under way, and holds it until a has ended and a's
        // interval of 0.1 s, six frames, is over.
        var chained = a.Then(b);
        Assert.Same(a, chained.ParrentCoroutine);
        w.StepUntil(() => log.Contains("a end"), "the head to end");
        int aEnd = log.IndexOf("a end");
        w.Steps(3);
        Assert.DoesNotContain(log.Skip(aEnd), s => s.StartsWith('b')); // still in the head's interval
        w.StepUntil(() => log.Contains("b end"), "the chained lerp to end");
        // b5 came from the call that made b; after the halt b goes on from there and does not
        // deliver it again.
        Assert.Single(log, s => s == "b5");
        Assert.Equal("b6", log[^2]);
        Assert.Equal(new[] { "b5" }, log.Take(aEnd).Where(s => s.StartsWith('b')));
    }

    [Fact]
    public void Stopping_a_chain_item_lets_its_own_routine_run_on_but_never_starts_the_successor()
    {
        using var w = GameWorld.InMemory();
        var host = w.Add<TestHost>();
        var log = new List<string>();
        var head = CoroutineTemplate.LerpCoroutine(host, true, 0.1f, 0f, 1f, _ => { }, () => log.Add("head end"));
        // Made with false, this lerp does not start by itself, and even its start value is held
        // back; it waits for the chain to start it.
        head.Then(CoroutineTemplate.LerpCoroutine(host, false, 0.1f, 0f, 1f, _ => log.Add("next"), null));
        head.Stop();
        w.Steps(30);
        // Stop leaves the head's own lerp running to its onEnd. An entry "next" would mean that
        // the chain had still gone on.
        Assert.Equal(new[] { "head end" }, log);
    }

    [Fact]
    public void Repeat_calls_now_then_every_interval_until_its_host_goes()
    {
        using var w = GameWorld.InMemory();
        var host = w.Add<TestHost>();
        var calls = new List<int>();
        CoroutineTemplate.RepeatCoroutine(host, 2f, calls.Add);
        Assert.Equal(new[] { 0 }, calls);
        // Two seconds are 120 frames: 119 bring nothing, and the next one brings the call with
        // index 1.
        w.Steps(119);
        Assert.Equal(new[] { 0 }, calls);
        w.Steps(1);
        Assert.Equal(new[] { 0, 1 }, calls);
        w.Steps(120);
        Assert.Equal(new[] { 0, 1, 2 }, calls);
        host.Object.Destroy();
        w.Steps(240);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void At_time_scale_zero_timed_waits_and_lerps_stand_still_but_next_frame_waits_pass()
    {
        using var w = GameWorld.InMemory();
        var host = w.Add<TestHost>();
        // Frames go on while scaled time stands still. The 100 steps below are far more than the
        // 30 frames that either half-second routine would need at normal speed.
        w.Runner.Clock.TimeScale = 0;
        var log = new List<string>();
        var lerped = new List<float>();
        CoroutineTemplate.WaitAndDoCoroutine(host, 0.5f, () => log.Add("waited"));
        CoroutineTemplate.DoAfterNextFrameCoroutine(host, () => log.Add("next frame"));
        CoroutineTemplate.LerpCoroutine(host, 0.5f, 0f, 1f, lerped.Add);
        w.Steps(100);
        Assert.Equal(new[] { "next frame" }, log);
        Assert.All(lerped, v => Assert.Equal(0f, v));

        w.Runner.Clock.TimeScale = 1;
        w.StepUntil(() => log.Contains("waited"), "the timed wait once time runs", cap: 40);
        // The lerp lasts as long as the wait, 0.5 s, so it must have reached its end value by the
        // frame in which the wait is over.
        Assert.Equal(1f, lerped[^1]);
    }

    [Fact]
    public void The_curves_are_new_on_every_read_and_follow_their_formulas()
    {
        // Two reads give two objects, so callers do not share one curve.
        Assert.NotSame(CoroutineTemplate.LinearCurve, CoroutineTemplate.LinearCurve);
        Assert.NotSame(CoroutineTemplate.EaseInOutCurve, CoroutineTemplate.EaseInOutCurve);
        Assert.Equal(0.3f, CoroutineTemplate.LinearCurve.Evaluate(0.3f), 5);
        var ease = CoroutineTemplate.EaseInOutCurve;
        Assert.Equal(0f, ease.Evaluate(0f));
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.Equal(1f, ease.Evaluate(1f));
        // The ease is 3x^2 - 2x^3; at 0.2 that is 0.12 - 0.016 = 0.104, about half of what the
        // linear curve gives.
        Assert.Equal(3 * 0.04f - 2 * 0.008f, ease.Evaluate(0.2f), 5);
        Assert.NotNull(new CoroutineTemplate.Settings().curve);
    }
}
