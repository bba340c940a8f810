using Engine;

/// <summary>
/// The server round-trip tool on a plain screen (--scene ServerSaveLoadRoundTrip): it runs at once against the
/// stand-in's address or --server, with the checks --round-trip names, and ends the program with its PASS or FAIL.
/// </summary>
public static class ServerSaveLoadRoundTripScene
{
    public const string Name = "ServerSaveLoadRoundTrip";

    /// <summary>The check each name of --round-trip turns on.</summary>
    public const string GameDataCheck = "game-data";
    public const string FieldsCheck = "fields";
    public const string BalanceCheck = "balance";
    public static readonly string[] CheckNames = [GameDataCheck, FieldsCheck, BalanceCheck];

    public static void Build(Scene scene)
    {
        var screen = UiNode.Canvas("Background");
        screen.Image("Sky", null, Palette.Sky).Stretch();
        var panel = screen.Panel("Panel").Centre().Size(900, 360);
        panel.Title("Title", "Server save/load round trip", 56).Stretch(40, 180, 40, 40);
        panel.Text("Hint", "PASS or FAIL is written to the log.", 40, Palette.BodyText, align: TextAnchor.MiddleCenter).Stretch(40, 40, 40, 200);
        screen.Wake();

        var checks = LaunchOptions.RoundTripChecks;
        UiNode.Root("ServerSaveLoadRoundTrip").With<ServerSaveLoadRoundTripTests>(t =>
        {
            t.baseUrl = LaunchOptions.ServerBaseUrl ?? t.baseUrl;
            t.runOnStart = true;
            t.quitWhenDone = true;
            if (checks == null) return;
            t.testGameData = checks.Contains(GameDataCheck);
            t.testFieldMigration = checks.Contains(FieldsCheck);
            t.testBalanceLoad = checks.Contains(BalanceCheck);
        }).Wake();
    }
}
