using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Core;

[Collection(AllocationMeasurements.Name)]
public sealed class AllocationMeterTests
{
    // Allocates a known array each frame, and every third frame starts a routine whose first
    // step allocates another: the routine's bytes must count for the routine only.
    private sealed class Spender : Component
    {
        public object? Kept;
        private int _frames;

        protected internal override void OnFrame()
        {
            Kept = new byte[1000];
            if (++_frames % 3 == 0) StartRoutine(Spend());
        }

        private async Routine Spend()
        {
            Kept = new int[500];
            await Wait.NextFrame;
        }
    }

    private sealed class Frugal : Component
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    [Fact]
    public void Each_part_counts_its_own_bytes_and_only_committed_frames_count()
    {
        using var r = TestWorld.New();
        r.Create("a").AddComponent<Spender>();
        r.Create("b").AddComponent<Frugal>();
        r.Frames(30); // warm: every path once, the routine records made
        var meter = r.Meter = new AllocationMeter();
        for (int i = 0; i < 6; i++) { r.Step(1 / 60f); meter.Discard(); }
        Assert.Empty(meter.Sites());
        for (int i = 0; i < 6; i++) { r.Step(1 / 60f); meter.Commit(); }

        var sites = meter.Sites();
        var frame = Assert.Single(sites, s => s.Part == "frame");
        Assert.Equal(typeof(Spender), frame.Of);
        Assert.Equal(6, frame.Times);
        long array = 1000 + 3 * IntPtr.Size; // bytes, header and length
        Assert.Equal(6 * array, frame.Bytes); // the two routines started in the six frames took pooled state
        Assert.DoesNotContain(sites, s => s.Of == typeof(Frugal));
        var step = Assert.Single(sites, s => s.Part == "routine step");
        Assert.Equal(2, step.Times);
        Assert.InRange(step.Bytes, 2 * 2000, 2 * 2100);
        // The stage around the hooks allocated nothing of its own.
        Assert.DoesNotContain(sites, s => s.Of == null);
    }
}
