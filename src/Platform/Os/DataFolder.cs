namespace Engine;

/// <summary>Where the game keeps its data: --data-dir, else POMELUND_DATA_DIR, else $XDG_DATA_HOME/pomelund, else ~/.local/share/pomelund.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "POMELUND_DATA_DIR";

    public static string Resolve(string? flag)
    {
        if (!string.IsNullOrWhiteSpace(flag)) return Path.GetFullPath(flag);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "pomelund");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "pomelund");
    }
}
