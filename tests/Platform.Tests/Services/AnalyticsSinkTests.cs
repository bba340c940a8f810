/*
 * Sends events through the static Analytics calls and through sinks the tests build, then reads
 * back the written files and the host's log. The TestHost supplies both the data folder and the
 * log, so it has to exist before the first event. xUnit creates the class anew for each test, so
 * every test starts with its own host and disposes it at the end.
 */
using Engine;
using Engine.Headless;
using Engine.Services;

namespace Platform.Tests.Services;

public sealed class AnalyticsSinkTests : IDisposable
{
    readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Events_go_to_the_log_and_to_the_events_file_in_the_data_folder()
    {
        Analytics.DesignEvent("UIOpen:ShopView");
        Analytics.ProgressionEvent(ProgressionStatus.Complete, "Tutorial", "Main_Intro", "Overall");
        Analytics.ProgressionEvent(ProgressionStatus.Start, "PlayerLevel", "2");

        var lines = File.ReadAllLines(Path.Combine(_host.DataFolder, LocalAnalyticsSink.FolderName, LocalAnalyticsSink.FileName));
        // Each line in the file opens with a prefix that ends at the first space; the slice drops
        // it so that only the event text is compared.
        Assert.Equal(["design UIOpen:ShopView", "progression complete Tutorial:Main_Intro:Overall", "progression start PlayerLevel:2"],
            lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
        Assert.Contains("[Analytics] design UIOpen:ShopView", _host.Log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void A_full_file_rolls_over_and_only_the_newest_files_are_kept()
    {
        var folder = Path.Combine(_host.DataFolder, "rolling");
        // One event name is 27 characters, so twelve of them pass 100 bytes several times over.
        // Two kept files and the current one make the three names expected below.
        var sink = new LocalAnalyticsSink(folder, maxFileBytes: 100, keptFiles: 2);

        for (var i = 0; i < 12; i++) sink.DesignEvent("event" + i.ToString("00") + new string('x', 20));

        var files = Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["events.1.log", "events.2.log", "events.log"], files);
        Assert.All(files, f => Assert.True(new FileInfo(Path.Combine(folder, f)).Length < 200));
        Assert.Contains("event11", File.ReadAllText(sink.CurrentFile));
        Assert.DoesNotContain("event00", string.Concat(files.Select(f => File.ReadAllText(Path.Combine(folder, f)))));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once_and_events_still_reach_the_log()
    {
        // A plain file occupies the path the sink wants for its folder, so creating the folder
        // fails.
        var blocker = Path.Combine(_host.DataFolder, "blocked");
        File.WriteAllText(blocker, "a file where the folder should be");
        var sink = new LocalAnalyticsSink(blocker);

        sink.DesignEvent("first");
        sink.DesignEvent("second");

        Assert.Single(_host.Log.Warnings, w => w.StartsWith("[Analytics] Events cannot be written"));
        Assert.Contains("[Analytics] design second", _host.Log.Entries.Select(e => e.Message));
    }
}
