// Test classes run side by side: every test makes its own runner, and the engine keeps no state
// outside one (a runner's Current is per flow of control).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

/// <summary>
/// Tests that count the bytes a frame allocates run on their own once the others are done, so
/// the count is the frame's alone and not shared with the collections of worlds next door.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationMeasurements
{
    public const string Name = "allocation measurements";
}
