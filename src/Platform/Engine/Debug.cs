namespace Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>The engine's log: console, a log file in the data folder, and listeners (tests capture through them).</summary>
public static class Debug
{
    static readonly object Gate = new();
    static LogFile? _file;

    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public static event Action<string, LogType>? logMessageReceived;

    /// <summary>Errors and exceptions logged since start (or since <see cref="ResetErrorCount"/>).</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>Lowest level written to the console; the file and listeners get everything.</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Log;

    public static bool WriteToConsole { get; set; } = true;

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null");
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));

    public static void LogException(Exception exception) =>
        Write(LogType.Exception, exception.ToString());

    public static void ResetErrorCount() { lock (Gate) ErrorCount = 0; }

    /// <summary>
    /// Opens log.txt in the folder; the previous session's log (or the first part of a long session's) is kept
    /// beside it as log.previous.txt.
    /// </summary>
    public static void OpenLogFile(string folder)
    {
        lock (Gate)
        {
            CloseLogFile();
            _file = new LogFile(folder, LogFile.DefaultMaxBytes, Console.Error.WriteLine);
        }
    }

    public static void CloseLogFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    static void Write(LogType type, string message)
    {
        Action<string, LogType>? listeners;
        lock (Gate)
        {
            if (type is LogType.Error or LogType.Exception) ErrorCount++;
            var line = $"{DateTime.Now:HH:mm:ss.fff} {Label(type)} {message}";
            _file?.WriteLine(line);
            if (WriteToConsole && type >= ConsoleLevel)
            {
                if (type >= LogType.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
            }
            listeners = logMessageReceived;
        }
        listeners?.Invoke(message, type);
    }

    static string Label(LogType type) => type switch
    {
        LogType.Warning => "[warning]",
        LogType.Error => "[error]",
        LogType.Exception => "[exception]",
        _ => "[info]",
    };
}

/// <summary>Collects log messages while alive; for tests.</summary>
public sealed class LogCapture : IDisposable
{
    readonly object _gate = new();
    readonly List<(string Message, LogType Type)> _entries = new();

    public LogCapture() => Debug.logMessageReceived += OnLog;

    void OnLog(string message, LogType type) { lock (_gate) _entries.Add((message, type)); }

    public IReadOnlyList<(string Message, LogType Type)> Entries { get { lock (_gate) return _entries.ToArray(); } }
    public IEnumerable<string> Errors => Entries.Where(e => e.Type >= LogType.Error).Select(e => e.Message);
    public IEnumerable<string> Warnings => Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message);
    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (_gate) _entries.Clear(); }

    public void Dispose() => Debug.logMessageReceived -= OnLog;
}
