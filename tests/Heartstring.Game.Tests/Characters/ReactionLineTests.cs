using Heartstring.Engine;
using Heartstring.Engine.Tests;

[Collection(AllocationMeasurements.Name)]
public class ReactionLineTests
{
    [Fact]
    public void The_result_line_reads_as_the_result_and_costs_nothing_after_a_collection()
    {
        foreach (var r in new[] { MatchResult.PERFECT, MatchResult.GOOD, MatchResult.BAD, (MatchResult)7 })
            Assert.Equal($"MATCH RESULT{r}", Character.MatchResultLine(r));

        // A collection lets the runtime forget what it knew of the enum; formatting it again would pay for that.
        GC.Collect();
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var line = Character.MatchResultLine(MatchResult.GOOD);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal("MATCH RESULTGOOD", line);
    }
}
