namespace Server.Tests;

/// <summary>
/// The tests that run the game's own code beside the server. The game's engine and its statics are process-wide,
/// so these take turns; the server's own tests still run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameStaticsCollection
{
    public const string Name = "The game's statics";
}
