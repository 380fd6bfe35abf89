/*
 * Checks that ReadyRecords tweens alive at once take no new memory, counting the bytes allocated
 * on this thread while they are started.
 */
using Heartstring.Engine;
using Heartstring.Engine.Tests.Core;

namespace Heartstring.Engine.Tests.Tweens;

[Collection(AllocationMeasurements.Name)]
public sealed class TweenPoolAllocationTests
{
    [Fact]
    public void A_new_peak_of_live_tweens_takes_records_made_with_the_scheduler()
    {
        using var runner = TestWorld.New();
        float value = 0f;
        // The delegates are made once, outside the measured loop, because creating them would
        // allocate.
        Func<float> get = () => value;
        Action<float> set = v => value = v;
        runner.Tweens.To(get, set, 1f, 0.1f); // the path run once
        runner.Frames(10);

        long bytes;
        using (QuietCount.Begin())
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < TweenScheduler.ReadyRecords; i++) runner.Tweens.To(get, set, i, 1f);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The whole batch is still running, so no record was freed and used again within the loop.
        Assert.Equal(TweenScheduler.ReadyRecords, runner.Tweens.RunningCount);
        Assert.Equal(0, bytes);
    }
}
