/*
 * Checks which folder contents RefusalFor accepts, by returning null, and which it refuses with a
 * text. Each case fills a temporary folder of its own from a list of entry names, and Dispose
 * removes it again.
 */
namespace Game.Tests.AuthorsTools;

/// <summary>Which data folders the round-trip tool may write its test data into.</summary>
public sealed class RoundTripFolderTests : IDisposable
{
    /// <summary>
    /// Just a path with a unique name; the folder itself is made in the test, so the null case can
    /// stand for a missing one.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "pomelund-round-trip-folder-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The null case may leave no folder behind, and deleting a missing one would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(null, true)]                                                   // not made yet
    [InlineData("", true)]                                                     // empty
    [InlineData("log.txt instance.lock log.previous.txt", true)]              // what starting the program leaves
    [InlineData("round-trip-tool.marker progress.db prefs.json", true)]       // made by the tool earlier
    [InlineData("progress.db", false)]
    [InlineData("log.txt prefs.json", false)]
    [InlineData("auth-session.bin", false)]
    [InlineData("store/", false)]                                              // the older file-per-key saves
    [InlineData("progress.checked.db", false)]
    public void Only_an_empty_folder_or_one_the_tool_made_is_accepted(string? entries, bool accepted)
    {
        if (entries != null) Directory.CreateDirectory(_folder);
        foreach (var entry in (entries ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A trailing slash in the data asks for a subfolder; other names become one-character
            // files.
            if (entry.EndsWith('/')) Directory.CreateDirectory(Path.Combine(_folder, entry));
            else File.WriteAllText(Path.Combine(_folder, entry), "x");
        }
        var refusal = ServerSaveLoadRoundTripTests.RefusalFor(_folder);
        Assert.Equal(accepted, refusal == null);
        // The refusal has to name the last entry listed, without its slash: "log.txt prefs.json"
        // must mention prefs.json. New refused cases therefore need the offending entry at the
        // end.
        if (!accepted) Assert.Contains(entries!.Split(' ')[^1].TrimEnd('/'), refusal);
    }
}
