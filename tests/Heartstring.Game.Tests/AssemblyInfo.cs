// Test classes run side by side: each test's world is its own (the runner's Current and the
// registry are per flow of control), and every test world gives its flow an event hub of its
// own (EventAggregator.UseOwnHubInThisFlow), the one piece of the game's state that is static.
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
