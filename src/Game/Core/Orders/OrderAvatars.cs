using System.Text.Json;
using Engine;

/// <summary>The customers' avatar names, in the sprite catalogue's order.</summary>
public interface IAvatarSource
{
    IReadOnlyList<string> GetAvatarNames();
}

/// <summary>
/// Where the order generator finds its avatars. The sprite catalogue installs itself here; until it does, the
/// names come from the art list the sprites are made from.
/// </summary>
public static class OrderAvatars
{
    static IAvatarSource? _source;

    internal static void ResetStatics() => _source = null;

    public static IAvatarSource Source
    {
        get => _source ??= new ArtListAvatars();
        set => _source = value;
    }

    /// <summary>The "avatars" names of assets/art/art.json; none when the file is missing or unreadable.</summary>
    sealed class ArtListAvatars : IAvatarSource
    {
        string[]? _names;

        public IReadOnlyList<string> GetAvatarNames() => _names ??= Read();

        static string[] Read()
        {
            var text = GameAssets.ReadText(Path.Combine("art", "art.json"));
            if (text == null) return [];
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (!doc.RootElement.TryGetProperty("avatars", out var avatars) || avatars.ValueKind != JsonValueKind.Array) return [];
                return avatars.EnumerateArray()
                    .Select(a => a.ValueKind == JsonValueKind.Object && a.TryGetProperty("name", out var n) ? n.GetString() : null)
                    .Where(n => !string.IsNullOrEmpty(n)).Select(n => n!).ToArray();
            }
            catch (JsonException e)
            {
                Debug.LogError("The art list cannot be read for the customers' avatars: " + e.Message);
                return [];
            }
        }
    }
}
