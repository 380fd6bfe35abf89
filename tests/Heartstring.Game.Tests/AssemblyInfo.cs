// Test classes run side by side: each test's world is its own (the runner's Current and the
// registry are per flow of control), and every test world gives its flow an event hub of its
// own (EventAggregator.UseOwnHubInThisFlow), the one piece of the game's state that is static.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

/// <summary>
/// Tests that count the bytes a frame allocates run on their own, after the others: under a
/// full machine the runtime's own background work (recompiling hot methods) lands allocations
/// on the measuring thread that are not the game's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationMeasurements
{
    public const string Name = "allocation measurements";
}
