namespace Engine;

/// <summary>
/// Keeps a second copy of the game off a data folder the first one is using: an exclusive OS lock on a file in the
/// folder, held for the life of the process. The lock, not the file, is what counts, so a file left behind by a
/// killed copy never blocks the next start (the system lets go of a dead process's locks).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    readonly FileStream? _stream;

    DataFolderLock(string folder, FileStream? stream)
    {
        Folder = folder;
        _stream = stream;
    }

    public string Folder { get; }

    /// <summary>False when the folder could not be locked for another reason (e.g. it is read-only) and the game runs unguarded.</summary>
    public bool IsHeld => _stream != null;

    /// <summary>
    /// Locks the folder; null (after logging why) when another running copy holds it. The lock file is never
    /// deleted: removing it while a third copy opens it would let two copies each hold a lock of their own.
    /// </summary>
    public static DataFolderLock? Acquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None takes an exclusive advisory lock (flock) that other processes' opens respect. Unbuffered, so
            // an owner id a full disk refused is not written again, and refused again, as the lock is let go.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            try { WriteOwner(stream); }
            catch (IOException) { } // a full disk keeps the lock; the id inside is only a hint for people
            return new DataFolderLock(folder, stream);
        }
        catch (IOException) when (IsHeldElsewhere(path))
        {
            Debug.LogError($"{Application.productName} is already running with data folder {folder}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The data folder {folder} cannot be locked ({e.Message}); a second copy of the game would not be stopped.");
            return new DataFolderLock(folder, null);
        }
    }

    /// <summary>Whether the lock file exists and another open holds it, rather than the open failing for some other reason.</summary>
    static bool IsHeldElsewhere(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    static void WriteOwner(FileStream stream)
    {
        var text = System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n");
        stream.SetLength(0);
        stream.Write(text);
        stream.Flush();
    }

    /// <summary>Lets the folder go; never throws, as it runs on the way out whatever state the disk is in.</summary>
    public void Dispose()
    {
        try { _stream?.Dispose(); }
        catch (IOException e) { Debug.LogWarning($"The data folder lock {Path.Combine(Folder, FileName)} closed with an error: {e.Message}"); }
    }
}
