// Test classes run side by side: every test makes its own runner, and the engine keeps no state
// outside one (a runner's Current is per flow of control).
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
