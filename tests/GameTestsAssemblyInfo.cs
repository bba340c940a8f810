// One game at a time per process (the test host's rule, and the engine's statics are process-wide): the test
// classes of one project run one after another, and the projects run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
