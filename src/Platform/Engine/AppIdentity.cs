namespace Engine;

/// <summary>
/// Who the running program is to the desktop. The program sets <see cref="Current"/> once, before anything runs;
/// the engine's own defaults name no product, so tests and tools run under a neutral identity.
/// </summary>
public sealed record AppIdentity
{
    public string ProductName { get; init; } = "Game";
    public string Identifier { get; init; } = "com.example.game";
    /// <summary>The program's name in its usage line.</summary>
    public string ProgramName { get; init; } = "game";
    /// <summary>The data folder's name under the user's data home.</summary>
    public string DataFolderName { get; init; } = "game";
    /// <summary>The environment variable that names the data folder outright; none when null.</summary>
    public string? DataFolderVariable { get; init; }

    public static AppIdentity Current { get; set; } = new();
}
