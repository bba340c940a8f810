using System.Security.Cryptography;
using System.Text.Json;

namespace Server.VideoAds;

/// <summary>One house video as the manifest lists it.</summary>
public sealed record VideoAdFile(string FileName, string Path, string Sha256, long SizeBytes, int Weight);

/// <summary>
/// The house video ads the server hands out: the list in videoAds.json (file name and weight, in order), each file
/// in Files/ beside it, its size and SHA-256 taken when the server starts. A list that names a missing file, or
/// a name that is not a plain file name, stops the start.
/// </summary>
public sealed class VideoAdCatalogue(IReadOnlyList<VideoAdFile> videos)
{
    public const string ListFileName = "videoAds.json";
    public const string FilesFolderName = "Files";
    /// <summary>Where the list and the files are: --video-ads-dir, else VideoAds beside the server.</summary>
    public const string FolderKey = "video-ads-dir";

    public IReadOnlyList<VideoAdFile> Videos { get; } = videos;

    public VideoAdFile? Find(string fileName) => Videos.FirstOrDefault(v => string.Equals(v.FileName, fileName, StringComparison.Ordinal));

    public static string DefaultFolder => System.IO.Path.Combine(AppContext.BaseDirectory, "VideoAds");

    public static string FolderFrom(IConfiguration configuration) =>
        configuration[FolderKey] is { Length: > 0 } chosen ? System.IO.Path.GetFullPath(chosen) : DefaultFolder;

    sealed record Entry(string? FileName, int Weight);

    public static VideoAdCatalogue Load(string folder)
    {
        var list = System.IO.Path.Combine(folder, ListFileName);
        try
        {
            var entries = JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(list), new JsonSerializerOptions(JsonSerializerDefaults.Web))
                          ?? throw new StartupException($"The video ad list {list} is empty.");
            var videos = new List<VideoAdFile>();
            foreach (var entry in entries)
            {
                var name = entry.FileName;
                if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || System.IO.Path.GetFileName(name) != name || name.Contains('\\'))
                    throw new StartupException($"The video ad list {list} has \"{name}\", which is not a plain file name.");
                if (entry.Weight < 0) throw new StartupException($"The video ad list {list} gives \"{name}\" a negative weight.");
                if (videos.Any(v => string.Equals(v.FileName, name, StringComparison.OrdinalIgnoreCase)))
                    throw new StartupException($"The video ad list {list} names \"{name}\" twice.");
                var path = System.IO.Path.Combine(folder, FilesFolderName, name);
                using var file = File.OpenRead(path);
                videos.Add(new VideoAdFile(name, path, Convert.ToHexStringLower(SHA256.HashData(file)), file.Length, entry.Weight));
            }
            return new VideoAdCatalogue(videos);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new StartupException($"The video ads in {folder} cannot be read: {e.Message}");
        }
    }
}
