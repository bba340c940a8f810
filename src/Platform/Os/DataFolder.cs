namespace Engine;

/// <summary>
/// Where the game keeps its data: --data-dir, else the identity's environment variable, else
/// $XDG_DATA_HOME/&lt;data folder name&gt;, else ~/.local/share/&lt;data folder name&gt;.
/// </summary>
public static class DataFolder
{
    public static string Resolve(string? flag, AppIdentity? identity = null)
    {
        identity ??= AppIdentity.Current;
        if (!string.IsNullOrWhiteSpace(flag)) return Path.GetFullPath(flag);
        var env = identity.DataFolderVariable is { Length: > 0 } variable ? Environment.GetEnvironmentVariable(variable) : null;
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, identity.DataFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", identity.DataFolderName);
    }
}
