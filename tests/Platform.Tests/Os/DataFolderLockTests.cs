using System.Diagnostics;
using Engine;

namespace Platform.Tests.Os;

public class DataFolderLockTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("pomelund-lock-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void A_held_folder_refuses_a_second_lock_until_it_is_let_go_and_a_left_over_file_does_not_count()
    {
        // What a killed copy leaves behind: the file with its process id, but no lock.
        File.WriteAllText(Path.Combine(_folder, DataFolderLock.FileName), "99999\n");
        using var capture = new LogCapture();
        var first = DataFolderLock.Acquire(_folder);
        Assert.True(first is { IsHeld: true });

        Assert.Null(DataFolderLock.Acquire(_folder));
        Assert.Equal($"{Application.productName} is already running with data folder {_folder}", Assert.Single(capture.Errors));

        first.Dispose();
        var again = DataFolderLock.Acquire(_folder);
        Assert.True(again is { IsHeld: true });
        again.Dispose();
        Assert.Equal($"{Environment.ProcessId}\n", File.ReadAllText(Path.Combine(_folder, DataFolderLock.FileName)));
    }

    /// <summary>The game program, built beside this test project with the same configuration.</summary>
    static string GameProgram()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var (framework, configuration) = (output.Name, output.Parent!.Name);
        var root = output;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Pomelund.sln"))) root = root.Parent;
        Assert.NotNull(root);
        var program = Path.Combine(root!.FullName, "src", "App", "bin", configuration, framework, "Pomelund.dll");
        Assert.True(File.Exists(program), $"{program} is not built.");
        return program;
    }

    static Process StartGame(string folder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(GameProgram());
        foreach (var a in new[] { "--headless", "--data-dir", folder }.Concat(args)) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    [Fact]
    public void A_second_game_on_the_same_folder_says_so_and_leaves_the_first_ones_files_alone()
    {
        var log = Path.Combine(_folder, "log.txt");
        File.WriteAllText(log, "the first copy's log\n");
        using (var held = DataFolderLock.Acquire(_folder))
        using (var second = StartGame(_folder, "--frames", "1"))
        {
            var stderr = second.StandardError.ReadToEndAsync();
            Assert.True(second.WaitForExit(90_000));
            Assert.NotEqual(0, second.ExitCode);
            Assert.Contains($"already running with data folder {_folder}", stderr.Result);
        }
        Assert.Equal("the first copy's log\n", File.ReadAllText(log));
        Assert.Equal(new[] { "instance.lock", "log.txt" }, Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_running_game_holds_the_folder_against_other_processes_and_a_kill_frees_it()
    {
        using var game = StartGame(_folder);
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        try
        {
            using var capture = new LogCapture();
            var refused = false;
            for (var i = 0; i < 1200 && !refused && !game.HasExited; i++)
            {
                if (File.Exists(Path.Combine(_folder, DataFolderLock.FileName)))
                {
                    var probe = DataFolderLock.Acquire(_folder);
                    refused = probe == null;
                    probe?.Dispose();
                }
                if (!refused) Thread.Sleep(50);
            }
            Assert.True(refused, "the running game did not hold its data folder");
        }
        finally
        {
            game.Kill(); // no chance to clean up, as after a crash
            game.WaitForExit();
        }
        using var next = DataFolderLock.Acquire(_folder);
        Assert.True(next is { IsHeld: true });
    }

    [Fact]
    public void A_fresh_folder_on_a_full_disk_plays_and_exits_without_a_crash()
    {
        // A tiny file system of its own, filled before the game starts; unshare makes it without privileges and it
        // goes with the process. Where the system allows no such namespace there is nothing to run.
        var disk = Path.Combine(_folder, "disk");
        Directory.CreateDirectory(disk);
        using var probe = OnFullDisk(disk, "true");
        if (probe == null || !probe.WaitForExit(30_000) || probe.ExitCode != 0) return;
        using var game = OnFullDisk(disk, "dotnet", GameProgram(), "--headless", "--data-dir", Path.Combine(disk, "data"), "--frames", "1200")!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(90_000));

        // The errors the full disk caused are logged, so a run of set frames ends with 1; a crash would be 134.
        Assert.DoesNotContain("Unhandled exception", stderr.Result);
        Assert.Equal(1, game.ExitCode);
        // By then the preferences have tried to write; no part-written copy is left to hold the space the next save needs.
        Assert.Contains("Preferences could not be written", stderr.Result);
        var left = stdout.Result.Split('\n').Single(l => l.StartsWith("left:"));
        Assert.DoesNotContain(".tmp", left);
    }

    /// <summary>
    /// Runs a program with <paramref name="folder"/> as a full 64 KB file system of its own, then prints "left:" and
    /// the files of its data folder; null without unshare.
    /// </summary>
    static Process? OnFullDisk(string folder, params string[] program)
    {
        if (!File.Exists("/usr/bin/unshare")) return null;
        var start = new ProcessStartInfo("/usr/bin/unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--mount", "--map-root-user", "sh", "-c",
                     "mount -t tmpfs -o size=64k tmpfs \"$1\" && { head -c 1000000 /dev/zero > \"$1/fill\" 2>/dev/null; d=$1; shift; \"$@\"; code=$?; echo left: $(ls \"$d/data\" 2>/dev/null); exit $code; }", "sh", folder }.Concat(program))
            start.ArgumentList.Add(a);
        try { return Process.Start(start); }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
