using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using StbImageSharp;

namespace PackSprites;

/// <summary>
/// Packs the sprites of assets/sprites/catalogue.json into a few atlas pages (assets/sprites/atlas/page_N.png) and
/// writes each sprite's page and region into the catalogue, so the game loads a handful of textures and the renderer
/// draws runs of sprites from one page in one batch. The single PNGs stay as the packer's input.
/// Every sprite is surrounded by copies of its own edge pixels, so bilinear filtering at any drawn size samples the
/// same colours as it did from a single clamped texture, and nothing from a neighbour bleeds in.
/// </summary>
public static class Program
{
    public const int PageSize = 2048;
    /// <summary>Edge pixels copied outwards on each side; the gap between two sprites is twice this.</summary>
    public const int Extrude = 2;

    /// <summary>Folders in the order they are packed: what one screen draws together lands on the same pages.</summary>
    static readonly string[] FolderOrder = ["ui", "icons", "products", "tiles", "backgrounds", "scenery", "farm", "buildings", "animals", "village", "avatars"];

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: PackSprites ASSETS_SPRITES_FOLDER");
            return 2;
        }
        var folder = Path.GetFullPath(args[0]);
        var cataloguePath = Path.Combine(folder, "catalogue.json");
        var catalogue = JsonNode.Parse(File.ReadAllText(cataloguePath))!.AsObject();
        var entries = catalogue["sprites"]!.AsArray().Select(e => e!.AsObject()).ToList();

        var files = entries.Select(e => (string)e["file"]!).Distinct()
            .OrderBy(f => Rank(f)).ToList(); // a stable sort: within a folder the catalogue's order stays
        var images = files.ToDictionary(f => f, f => Load(Path.Combine(folder, f)));
        var placed = Pack(files, images);

        var atlasFolder = Path.Combine(folder, "atlas");
        if (Directory.Exists(atlasFolder)) Directory.Delete(atlasFolder, recursive: true);
        Directory.CreateDirectory(atlasFolder);
        var pageCount = placed.Values.Max(p => p.Page) + 1;
        for (var page = 0; page < pageCount; page++)
        {
            var height = placed.Values.Where(p => p.Page == page).Max(p => p.Y + images[p.File].Height + Extrude);
            var pixels = new byte[PageSize * height * 4];
            foreach (var p in placed.Values.Where(p => p.Page == page)) Blit(images[p.File], pixels, p.X, p.Y);
            File.WriteAllBytes(Path.Combine(atlasFolder, PageName(page)), Png.Encode(PageSize, height, pixels));
        }

        foreach (var e in entries)
        {
            var p = placed[(string)e["file"]!];
            var img = images[p.File];
            // A region of a sheet ("rect") is a part of the file's place on the page.
            var r = e["rect"] is JsonArray a ? a.Select(v => (int)v!.GetValue<double>()).ToArray() : [0, 0, img.Width, img.Height];
            e.Remove("page");
            e.Remove("region");
            e.Remove("opaque");
            e["page"] = "atlas/" + PageName(p.Page);
            e["region"] = new JsonArray(p.X + r[0], p.Y + r[1], r[2], r[3]);
            // What lies under an opaque picture need not be drawn: the renderer may leave it out.
            if (Opaque(img, r[0], r[1], r[2], r[3])) e["opaque"] = true;
        }
        var lines = string.Join(",\n", entries.Select(e => "    " + Format(e)));
        File.WriteAllText(cataloguePath, "{\n  \"sprites\": [\n" + lines + "\n  ]\n}\n");
        Console.WriteLine($"atlas: {files.Count} pictures of {entries.Count} sprites on {pageCount} pages of {PageSize} x {PageSize}");
        return 0;
    }

    /// <summary>One catalogue row as the sprite tool writes it: on one line, with a space after each comma and colon.</summary>
    static string Format(JsonNode? node) => node switch
    {
        JsonObject o => "{" + string.Join(", ", o.Select(p => JsonSerializer.Serialize(p.Key) + ": " + Format(p.Value))) + "}",
        JsonArray a => "[" + string.Join(", ", a.Select(Format)) + "]",
        null => "null",
        _ => node.ToJsonString(Options),
    };

    static readonly JsonSerializerOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    static int Rank(string file)
    {
        var i = Array.IndexOf(FolderOrder, file.Split('/')[0]);
        return i < 0 ? FolderOrder.Length : i;
    }

    public static string PageName(int page) => $"page_{page}.png";

    static ImageResult Load(string path)
    {
        using var s = File.OpenRead(path);
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
    }

    public sealed record Placement(string File, int Page, int X, int Y);

    /// <summary>Shelves: the tallest pictures first, left to right in rows, a new page when a page is full.</summary>
    static Dictionary<string, Placement> Pack(List<string> files, Dictionary<string, ImageResult> images)
    {
        var result = new Dictionary<string, Placement>();
        int page = 0, x = 0, y = 0, shelf = 0;
        var order = files.Select((f, i) => (f, i)).OrderBy(t => Rank(t.f)).ThenByDescending(t => images[t.f].Height).ThenBy(t => t.i).Select(t => t.f);
        foreach (var f in order)
        {
            int w = images[f].Width + 2 * Extrude, h = images[f].Height + 2 * Extrude;
            if (w > PageSize || h > PageSize) throw new InvalidOperationException($"{f} is larger than an atlas page.");
            if (x + w > PageSize) { x = 0; y += shelf; shelf = 0; }
            if (y + h > PageSize) { page++; x = 0; y = 0; shelf = 0; }
            result[f] = new Placement(f, page, x + Extrude, y + Extrude);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return result;
    }

    /// <summary>Whether every pixel of the region is fully opaque.</summary>
    static bool Opaque(ImageResult img, int x, int y, int width, int height)
    {
        for (var row = y; row < y + height; row++)
        for (var col = x; col < x + width; col++)
            if (img.Data[(row * img.Width + col) * 4 + 3] != 255) return false;
        return true;
    }

    /// <summary>Copies a picture to (x, y) and repeats its outer rows and columns into the padding around it.</summary>
    static void Blit(ImageResult img, byte[] page, int x, int y)
    {
        int w = img.Width, h = img.Height;
        for (var row = -Extrude; row < h + Extrude; row++)
        {
            var sy = Math.Clamp(row, 0, h - 1);
            for (var col = -Extrude; col < w + Extrude; col++)
            {
                var sx = Math.Clamp(col, 0, w - 1);
                Buffer.BlockCopy(img.Data, (sy * w + sx) * 4, page, ((y + row) * PageSize + x + col) * 4, 4);
            }
        }
    }
}

/// <summary>The least PNG writer: 8-bit RGBA, each row filtered by its left neighbour, one zlib stream.</summary>
static class Png
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        var raw = new byte[(width * 4 + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var o = y * (width * 4 + 1);
            raw[o] = 1; // Sub
            for (var i = 0; i < width * 4; i++)
                raw[o + 1 + i] = (byte)(rgba[y * width * 4 + i] - (i >= 4 ? rgba[y * width * 4 + i - 4] : 0));
        }
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typed = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(n, Crc(typed));
        s.Write(n);
    }

    static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
