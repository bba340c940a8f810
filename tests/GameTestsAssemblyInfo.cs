// One game at a time per process (the test host's rule, and the engine's statics are process-wide): the test
// classes of one project run one after another, and the projects run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

static class ChangeStampCheck
{
    // Every save in the game's tests serialises the stamped records too and fails on one changed without its stamp.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void TurnOn() => DataAccessManager.CheckChangeStamps = true;
}
