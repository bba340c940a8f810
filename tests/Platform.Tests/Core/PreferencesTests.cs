/*
 * Checks that preferences survive restarts, damaged files and a move to the background, and that
 * the data folder is chosen in the right order. Tests write through the static PlayerPrefs, then
 * call host.Restart, which boots again on the same data folder, so that later reads come from
 * disk. The damage tests edit the file and its backup directly between a save and a restart. One
 * test checks object lifetime across boots instead.
 */
using Engine;
using Engine.Headless;

namespace Platform.Tests.Core;

public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        using var host = new TestHost();
        PlayerPrefs.SetString("name", "مزرعه");
        PlayerPrefs.SetInt("level", 7);
        PlayerPrefs.SetFloat("volume", 0.25f);
        // Save has not been called, so the values must reach the disk without it.
        host.Restart();
        Assert.Equal("مزرعه", PlayerPrefs.GetString("name"));
        Assert.Equal(7, PlayerPrefs.GetInt("level"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal(3, PlayerPrefs.GetInt("name", 3)); // wrong type gives the default
        Assert.True(PlayerPrefs.HasKey("level"));
        PlayerPrefs.DeleteKey("level");
        PlayerPrefs.Save();
        host.Restart();
        Assert.False(PlayerPrefs.HasKey("level"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("wrong-shape")]
    [InlineData("oversized")]
    public void A_damaged_file_is_set_aside_and_the_previous_copy_is_used(string damage)
    {
        using var host = new TestHost();
        PlayerPrefs.SetInt("coins", 10);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("coins", 20);
        // The file now holds 20 and the backup 10, which is why 10 is expected after the damage.
        PlayerPrefs.Save(); // the first copy is now the backup
        var path = Path.Combine(host.DataFolder, PlayerPrefs.FileName);
        var good = File.ReadAllText(path);
        var previous = File.ReadAllText(AtomicFile.BackupPath(path));
        // The last arm serves the wrong-shape case: it parses as JSON but is an array, not what
        // the game writes. The oversized text passes the limit by the length of the good text,
        // since a space is one byte.
        File.WriteAllText(path, damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "garbage" => "\0\u0001not json at all",
            // Sound JSON, but far past what the game writes: a disk tool's or a sync program's doing.
            "oversized" => good + new string(' ', (int)PlayerPrefs.MaxBytes),
            _ => "[1, 2, 3]",
        });

        // Nothing was set since the last Save, and the test relies on this restart leaving the
        // damaged text in place to be read.
        host.Restart();
        Assert.Equal(10, PlayerPrefs.GetInt("coins"));
        Assert.Contains(host.Log.Errors, e => e.Contains("damaged"));
        // The bad file is kept under a new name rather than deleted.
        Assert.Single(Directory.GetFiles(host.DataFolder, PlayerPrefs.FileName + ".damaged-*"));

        // The damaged file is never taken as the previous copy of the next write.
        PlayerPrefs.SetInt("coins", 30);
        PlayerPrefs.Save();
        // An ordinary save would move the current file to the backup; here the backup must still
        // be the copy with 10.
        Assert.Equal(previous, File.ReadAllText(AtomicFile.BackupPath(path)));
    }

    [Fact]
    public void Both_copies_damaged_starts_empty_without_failing()
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataFolder, PlayerPrefs.FileName);
        // An unclosed brace in both places leaves no copy to fall back on.
        File.WriteAllText(path, "{");
        File.WriteAllText(AtomicFile.BackupPath(path), "{");
        host.Restart();
        Assert.False(PlayerPrefs.HasKey("anything"));
        PlayerPrefs.SetInt("fresh", 1);
        PlayerPrefs.Save();
        host.Restart();
        // Starting empty must not block writing: a new value is saved and read back.
        Assert.Equal(1, PlayerPrefs.GetInt("fresh"));
    }

    [Fact]
    public void Objects_of_an_earlier_boot_are_not_alive_after_a_restart()
    {
        using var host = new TestHost();
        var before = new GameObject("Old").AddComponent<Recorder>();
        host.Restart();
        // No Destroy was called; the restart alone ends the life of objects from the earlier boot.
        Assert.False(before.Alive());
        Assert.False(before.gameObject.Alive());
    }

    [Fact]
    public void Going_to_the_background_writes_the_preferences()
    {
        using var host = new TestHost();
        PlayerPrefs.SetString("k", "v");
        // Pausing stands for going to the background and must write the file without a Save call.
        host.Pause();
        Assert.Contains("\"k\"", File.ReadAllText(Path.Combine(host.DataFolder, PlayerPrefs.FileName)));
    }

    [Theory]
    [InlineData("/explicit", null, null, "/explicit")]
    [InlineData(null, "/from-env", "/xdg", "/from-env")]
    [InlineData(null, null, "/xdg", "/xdg/demo")]
    public void The_data_folder_comes_from_flag_then_environment_then_xdg(string? flag, string? env, string? xdg, string expected)
    {
        const string Variable = "ENGINE_TEST_DATA_DIR";
        var identity = new AppIdentity { DataFolderName = "demo", DataFolderVariable = Variable };
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block.
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // A null value removes the variable, which is how a row says that it is not set.
            Environment.SetEnvironmentVariable(Variable, env);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            // The flag and the game's own variable are taken as they are, while the XDG folder
            // gets the data folder name added: /xdg becomes /xdg/demo.
            Assert.Equal(expected, DataFolder.Resolve(flag, identity));
            // Without a variable of its own the identity ignores any.
            if (flag == null) Assert.Equal(xdg + "/demo", DataFolder.Resolve(null, identity with { DataFolderVariable = null }));
        }
        finally
        {
            Environment.SetEnvironmentVariable(Variable, null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
        }
    }
}
