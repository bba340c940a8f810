/// <summary>The game's data files, copied beside the program under "assets".</summary>
public static class GameAssets
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "assets");

    public static string PathOf(string relativePath) => Path.Combine(Root, relativePath);

    /// <summary>The text of an asset, or null when the file is not there.</summary>
    public static string? ReadText(string relativePath)
    {
        var path = PathOf(relativePath);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }
}
