namespace Engine;

/// <summary>
/// Writes player data so that a crash or kill between two writes never loses it: the new content goes to a
/// temporary file which is flushed to disk and renamed over the old one, and the previous good copy is kept
/// as "&lt;file&gt;.bak".
/// </summary>
public static class AtomicFile
{
    public static string BackupPath(string path) => path + ".bak";

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        try
        {
            using var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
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
        if (File.Exists(path)) File.Copy(path, BackupPath(path), true);
        File.Move(temp, path, true);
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
