using System.Globalization;

namespace Server;

/// <summary>Where the server keeps its data and where it listens, from the command line, the environment or the defaults.</summary>
public static class ServerOptions
{
    public const int DefaultPort = 5080;
    public const string DataDirKey = "data-dir";
    public const string PortKey = "port";
    public const string DataDirVariable = "POMELUND_SERVER_DATA_DIR";
    public const string DatabaseKey = "database";
    public const string DatabaseVariable = "POMELUND_SERVER_DATABASE";

    /// <summary>A PostgreSQL connection string from --database, else POMELUND_SERVER_DATABASE; null for the SQLite file.</summary>
    public static string? Database(IConfiguration configuration)
    {
        var chosen = configuration[DatabaseKey];
        if (string.IsNullOrWhiteSpace(chosen)) chosen = Environment.GetEnvironmentVariable(DatabaseVariable);
        return string.IsNullOrWhiteSpace(chosen) ? null : chosen;
    }

    /// <summary>--data-dir, else POMELUND_SERVER_DATA_DIR, else $XDG_DATA_HOME/pomelund-server, else ~/.local/share/pomelund-server.</summary>
    public static string DataDirectory(IConfiguration configuration)
    {
        var chosen = configuration[DataDirKey];
        if (string.IsNullOrWhiteSpace(chosen)) chosen = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(chosen)) return Path.GetFullPath(chosen);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "pomelund-server");
    }

    /// <summary>The port of the default loopback binding: --port, else 5080.</summary>
    public static int Port(IConfiguration configuration)
    {
        var text = configuration[PortKey];
        if (string.IsNullOrWhiteSpace(text)) return DefaultPort;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535) return port;
        throw new StartupException($"--port must be a number from 0 to 65535, not \"{text}\".");
    }
}
