/*
 * Checks that clip events firing for the first time allocate no managed memory on the test's
 * thread. A bow with an Idle and a Reload state first runs a few frames, so that setup done with
 * the first pose is behind it; then bytes are counted across the trigger, the transition and both
 * event calls.
 */
using System.Numerics;
using Heartstring.Engine;
using Heartstring.Engine.Tests.Core;

namespace Heartstring.Engine.Tests.Animation;

[Collection(AllocationMeasurements.Name)]
public sealed class AnimationAllocationTests
{
    [Fact]
    public void A_clip_event_firing_for_the_first_time_allocates_nothing_its_calls_are_found_with_the_first_pose()
    {
        using var runner = TestWorld.New();
        var bow = runner.Create("Bow");
        runner.Create("Arm", bow);
        var listener = bow.AddComponent<ReloadListener>();
        var g = new AnimationGraph("Bow").AddTrigger("Reload");
        g.AddState("Idle", new ClipBuilder("Idle").Position("Arm", 0, Vector3.Zero).Loop().Length(1f).Build());
        g.AddState("Reload", new ClipBuilder("Reload").Position("Arm", 0, Vector3.Zero).Position("Arm", 0.5f, Vector3.UnitY)
            .Event(0.2f, nameof(ReloadListener.OnBowReloadArrowsAttachment)).Event(0.5f, nameof(ReloadListener.OnBowReloadEnd)).Build());
        g.AddTransition("Idle", "Reload").WhenTrigger("Reload");
        g.AddTransition("Reload", "Idle").WithExitTime(1f);
        var animator = bow.AddComponent<Animator>();
        animator.Graph = g;
        // Hashed before the count starts, so the work of turning the name into an id is not
        // measured.
        int reload = Animator.StringToHash("Reload");
        runner.Frames(3); // the first pose: a level loading

        long bytes;
        using (QuietCount.Begin())
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            animator.SetTrigger(reload);
            runner.Frames(60);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Both events must have fired once, or zero bytes would prove nothing.
        Assert.Equal((1, 1), (listener.Attached, listener.Ended));
        Assert.Equal(0, bytes);
    }
}
