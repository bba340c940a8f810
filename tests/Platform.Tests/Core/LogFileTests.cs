/*
 * Checks that the log file rotates by size and that a failing file costs one warning, not the
 * session. LogFile is driven directly with small limits and a list that collects its warnings; the
 * last test goes through the static Debug class. The test framework builds a new instance for each
 * test case, so each gets its own temporary folder, which Dispose removes.
 */
using Engine;

namespace Platform.Tests.Core;

public class LogFileTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("pomelund-log-").FullName;
    readonly List<string> _warnings = new();

    public void Dispose() => Directory.Delete(_folder, true);

    string Read(string name) => File.ReadAllText(Path.Combine(_folder, name));

    [Fact]
    public void The_log_rotates_by_size_keeping_one_previous_copy()
    {
        File.WriteAllText(Path.Combine(_folder, LogFile.FileName), "last session\n");
        using (var log = new LogFile(_folder, 1000, _warnings.Add))
        {
            // Opening the log has already moved the earlier session's text to the previous copy.
            Assert.Equal("last session\n", Read(LogFile.PreviousFileName));
            for (var i = 0; i < 40; i++) log.WriteLine($"line {i:00} " + new string('x', 91)); // 100 bytes with the newline
        }

        var current = Read(LogFile.FileName);
        var previous = Read(LogFile.PreviousFileName);
        Assert.InRange(new FileInfo(Path.Combine(_folder, LogFile.FileName)).Length, 1, 1000);
        Assert.Equal(1000, new FileInfo(Path.Combine(_folder, LogFile.PreviousFileName)).Length);
        // The newest lines are in log.txt, the ten before them in the previous copy; nothing in between is lost.
        Assert.StartsWith("line 30 ", current);
        Assert.EndsWith("line 39 " + new string('x', 91) + "\n", current);
        Assert.StartsWith("line 20 ", previous);
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("disk full")]
    [InlineData("folder is a file")]
    [InlineData("rotation blocked")]
    public void A_log_that_cannot_be_written_is_dropped_after_one_warning(string fault)
    {
        var folder = _folder;
        Func<string, Stream>? create = null;
        switch (fault)
        {
            case "disk full":
                // On Linux this device opens normally but refuses writes as if the disk were full.
                create = _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
                break;
            case "folder is a file":
                folder = Path.Combine(_folder, "not-a-folder");
                File.WriteAllText(folder, "");
                break;
            case "rotation blocked":
                // A directory in the place of the previous copy keeps the rotation from putting a
                // file there.
                Directory.CreateDirectory(Path.Combine(_folder, LogFile.PreviousFileName));
                break;
        }

        var log = new LogFile(folder, 300, _warnings.Add, create);
        // A line takes 51 bytes, so five fit in 300 and the sixth would make 306. Twenty lines
        // therefore force a rotation, which the blocked case needs in order to fail.
        for (var i = 0; i < 20; i++) log.WriteLine(new string('x', 50));
        log.Dispose();

        // Later lines after the failure must neither throw nor warn again.
        var warning = Assert.Single(_warnings);
        Assert.Contains("the rest of this session is not logged to a file", warning);
        Assert.False(log.IsWriting);
    }

    [Fact]
    public void The_engine_log_writes_through_and_keeps_going_when_the_file_fails()
    {
        Debug.OpenLogFile(_folder);
        Debug.Log("first message");
        Debug.CloseLogFile();
        Assert.Contains("[info] first message", Read(LogFile.FileName));

        var file = Path.Combine(_folder, "a-file");
        File.WriteAllText(file, "");
        // The path names a file, so no log can be opened inside it.
        Debug.OpenLogFile(file);
        using var capture = new LogCapture();
        Debug.Log("still heard");
        Debug.CloseLogFile();
        // The message still reaches the other listeners of the log.
        Assert.True(capture.Contains("still heard"));
    }
}
