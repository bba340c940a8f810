// One game at a time per process, as in the game's test projects: the engine's statics are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
