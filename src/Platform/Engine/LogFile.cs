using System.Text;

namespace Engine;

/// <summary>
/// log.txt in the data folder, kept bounded: past <see cref="MaxBytes"/> it becomes log.previous.txt and a new one
/// starts. Logging never takes the game down: when the file cannot be written (a full disk, a lost drive) one
/// warning goes to the console and the file is left alone for the rest of the session.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "log.txt";
    public const string PreviousFileName = "log.previous.txt";
    public const long DefaultMaxBytes = 10L * 1024 * 1024;

    static readonly Encoding Utf8 = new UTF8Encoding(false);

    readonly string _path;
    readonly string _previous;
    readonly Action<string> _warn;
    readonly Func<string, Stream> _create;
    StreamWriter? _writer;
    long _written;

    /// <param name="warn">where the one warning goes (the console)</param>
    /// <param name="create">opens a fresh log file for writing; tests put a failing stream here</param>
    public LogFile(string folder, long maxBytes, Action<string> warn, Func<string, Stream>? create = null)
    {
        _path = Path.Combine(folder, FileName);
        _previous = Path.Combine(folder, PreviousFileName);
        MaxBytes = maxBytes;
        _warn = warn;
        _create = create ?? (path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
        try
        {
            Directory.CreateDirectory(folder);
            Start();
        }
        catch (Exception e) when (IsFileFault(e)) { Fail("open", e); }
    }

    public long MaxBytes { get; }

    /// <summary>False once the file could not be opened or written.</summary>
    public bool IsWriting => _writer != null;

    public void WriteLine(string line)
    {
        if (_writer == null) return;
        try
        {
            var bytes = Utf8.GetByteCount(line) + Utf8.GetByteCount(_writer.NewLine);
            // A line alone longer than the limit still gets written, into a fresh file.
            if (_written > 0 && _written + bytes > MaxBytes)
            {
                Close(_writer);
                _writer = null;
                Start();
            }
            _writer!.WriteLine(line);
            _written += bytes;
        }
        catch (Exception e) when (IsFileFault(e)) { Fail("write to", e); }
    }

    /// <summary>Keeps the log so far as the previous copy and opens an empty log.txt.</summary>
    void Start()
    {
        if (File.Exists(_path)) File.Move(_path, _previous, true);
        _writer = new StreamWriter(_create(_path), Utf8) { AutoFlush = true };
        _written = 0;
    }

    static bool IsFileFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException or ArgumentException;

    void Fail(string what, Exception e)
    {
        if (_writer != null) Close(_writer);
        _writer = null;
        _warn($"[log] cannot {what} {_path} ({e.Message}); the rest of this session is not logged to a file.");
    }

    /// <summary>Closing flushes, which fails again on a full disk; the handle is let go all the same.</summary>
    static void Close(StreamWriter writer)
    {
        try { writer.Dispose(); }
        catch (Exception e) when (IsFileFault(e)) { }
    }

    public void Dispose()
    {
        if (_writer != null) Close(_writer);
        _writer = null;
    }
}
