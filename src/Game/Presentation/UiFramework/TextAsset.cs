/// <summary>A named text resource (a string table), read from the game's assets or given by code.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    public string name { get; }
    public string text { get; }

    /// <summary>The text file at <paramref name="relativePath"/> under assets, named after the file without its extension; null when missing.</summary>
    public static TextAsset? Load(string relativePath)
    {
        var text = GameAssets.ReadText(relativePath);
        return text == null ? null : new TextAsset(Path.GetFileNameWithoutExtension(relativePath), text);
    }
}
