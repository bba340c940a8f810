namespace Engine;

/// <summary>
/// Writes player data so that a crash or kill between two writes never loses it: the new content goes to a
/// temporary file which is flushed to disk and renamed over the old one, and the previous good copy is kept
/// as "&lt;file&gt;.bak".
/// </summary>
public static class AtomicFile
{
    public static string BackupPath(string path) => path + ".bak";

    /// <summary>Read and write for the owner only: for files that hold secrets.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void WriteAllText(string path, string text, UnixFileMode? mode = null) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), mode);

    /// <summary>
    /// Writes <paramref name="bytes"/> in place of the file. With <paramref name="mode"/>, the new copy and the
    /// previous one's backup carry that mode from their first byte.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] bytes, UnixFileMode? mode = null)
    {
        if (OperatingSystem.IsWindows()) mode = null;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        try
        {
            // A left-over copy would keep its own mode: only a file made now gets the one asked for.
            if (mode != null && File.Exists(temp)) File.Delete(temp);
            using var stream = new FileStream(temp, Options(FileMode.Create, mode));
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush(true);
        }
        catch
        {
            // A part-written copy left behind would hold the space a full disk needs for the next try.
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        if (File.Exists(path))
        {
            if (mode == null) File.Copy(path, BackupPath(path), true);
            else CopyWithMode(path, BackupPath(path), mode.Value);
        }
        File.Move(temp, path, true);
    }

    static FileStreamOptions Options(FileMode fileMode, UnixFileMode? mode)
    {
        var options = new FileStreamOptions { Mode = fileMode, Access = FileAccess.Write, Share = FileShare.None };
        if (mode != null && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode.Value;
        return options;
    }

    static void CopyWithMode(string source, string destination, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(destination)) File.SetUnixFileMode(destination, mode);
        var content = File.ReadAllBytes(source);
        using var stream = new FileStream(destination, Options(FileMode.Create, mode));
        stream.Write(content, 0, content.Length);
        stream.Flush(true);
    }

    /// <summary>
    /// Reads a file that was written by <see cref="WriteAllBytes"/>. When the current copy is missing, unreadable
    /// or rejected by <paramref name="validate"/>, the damage is logged, the bad file is moved aside for inspection and
    /// the previous good copy is used. A copy over <paramref name="maxBytes"/> is damaged unread. Returns null when
    /// neither copy is usable.
    /// </summary>
    public static byte[]? ReadWithRecovery(string path, Func<byte[], bool> validate, string what, long maxBytes = long.MaxValue)
    {
        var main = TryRead(path, validate, maxBytes, out var mainError);
        if (main != null) return main;
        if (mainError != null)
        {
            Debug.LogError($"{what} at {path} is damaged ({mainError}); it was kept as {SetAside(path)} and the previous copy is used.");
        }
        var backup = TryRead(BackupPath(path), validate, maxBytes, out var backupError);
        if (backup != null)
        {
            if (mainError == null) Debug.LogWarning($"{what} at {path} was missing; the previous copy is used.");
            return backup;
        }
        if (backupError != null)
            Debug.LogError($"The previous copy of {what} at {BackupPath(path)} is damaged too ({backupError}); starting empty.");
        return null;
    }

    static byte[]? TryRead(string path, Func<byte[], bool> validate, long maxBytes, out string? error)
    {
        error = null;
        if (!File.Exists(path)) return null;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > maxBytes)
            {
                error = $"it is {length} bytes, more than the {maxBytes} it can be";
                return null;
            }
            var bytes = File.ReadAllBytes(path);
            if (validate(bytes)) return bytes;
            error = "its content does not parse";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        return null;
    }

    static string SetAside(string path)
    {
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try { File.Move(path, aside, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return path; }
        return aside;
    }
}
