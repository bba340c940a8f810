using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Mvc;
using Server.Auth;
using Server.Http;
using Server.Problems;
using Server.Storage;

namespace Server.VideoAds;

/// <summary>
/// The house video ads: the manifest the game checks its cache against, and the files it lists, both for a signed-in
/// player only. Files are read from disk at each request, with their length.
/// </summary>
public static class VideoAdEndpoints
{
    public const string FilesPath = "VideoAds/Files/";
    const string VideoContentType = "video/x-msvideo";

    public sealed record ManifestEntry(
        [property: JsonPropertyName("fileName")] string FileName,
        [property: JsonPropertyName("url")] string Url,
        [property: JsonPropertyName("sha256")] string Sha256,
        [property: JsonPropertyName("sizeBytes")] long SizeBytes,
        [property: JsonPropertyName("weight")] int Weight);

    public sealed record Manifest([property: JsonPropertyName("videos")] IReadOnlyList<ManifestEntry> Videos);

    public static void Map(RouteGroupBuilder app)
    {
        app.MapGet("VideoAds/GetManifest", GetManifestAsync);
        app.MapGet(FilesPath + "{fileName}", GetFileAsync);
    }

    static async Task<IResult> GetManifestAsync(HttpContext context, [FromServices] IStorage storage, [FromServices] TimeProvider clock,
        [FromServices] VideoAdCatalogue catalogue)
    {
        await Bearer.RequireCallerAsync(context, storage, clock);
        // Relative addresses: the game resolves them under the address it reached the server by.
        return WireJson.Ok(new Manifest(catalogue.Videos.Select(v => new ManifestEntry(v.FileName, FilesPath + v.FileName, v.Sha256, v.SizeBytes, v.Weight)).ToList()));
    }

    static async Task<IResult> GetFileAsync(HttpContext context, string fileName, [FromServices] IStorage storage, [FromServices] TimeProvider clock,
        [FromServices] VideoAdCatalogue catalogue)
    {
        await Bearer.RequireCallerAsync(context, storage, clock);
        // Only listed names are served, so no other file can be reached through the name.
        var video = catalogue.Find(fileName);
        if (video == null || !File.Exists(video.Path))
            throw new ApiProblem(StatusCodes.Status404NotFound, "VideoNotFound", "There is no house video with that name.",
                new Dictionary<string, object?> { ["fileName"] = fileName });
        return Results.File(video.Path, VideoContentType, enableRangeProcessing: false);
    }
}
