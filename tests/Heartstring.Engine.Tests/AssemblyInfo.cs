// The runner's Current and the game's static hubs are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
