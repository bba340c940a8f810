/*
 * Checks how SpriteCatalog turns a JSON catalogue into sprites, both for small generated
 * catalogues and for the real assets beside the test binaries. Each test starts its own TestHost,
 * loads a catalogue, asks for sprites by name and then inspects the sprites or the host's error
 * log. Fixture supplies a catalogue with two good entries and two bad ones, while the damage test
 * cuts that text short or leaves the file absent. The atlas test decodes pictures itself through
 * Read and Pixel, comparing page pixels with those of the single file.
 */
using System.Text.Json;
using Engine;
using Engine.Headless;
using StbImageSharp;
using static Platform.Tests.Rendering.RenderFixtures;

namespace Platform.Tests.Rendering;

public class SpriteCatalogTests
{
    /// <summary>
    /// Writes two real pictures and a catalogue naming four sprites, and returns the catalogue's
    /// path. No file is written for "lost", and "escape" points above the folder, so these two
    /// entries exercise the failure paths.
    /// </summary>
    static string Fixture(string folder)
    {
        WritePng(Path.Combine(folder, "products", "p1_1.png"), 64, 32, (200, 100, 0, 255));
        WritePng(Path.Combine(folder, "ui", "sheet.png"), 100, 80, (255, 255, 255, 255));
        var path = Path.Combine(folder, "catalogue.json");
        File.WriteAllText(path, """
        { "sprites": [
          { "name": "p1_1", "file": "products/p1_1.png", "pivot": [0.5, 0], "border": [0, 0, 0, 0], "ppu": 100 },
          { "name": "button", "file": "ui/sheet.png", "pivot": [0.5, 0.5], "border": [4, 5, 6, 7], "ppu": 200, "rect": [10, 20, 40, 30] },
          { "name": "lost", "file": "ui/missing.png" },
          { "name": "escape", "file": "../secret.png" }
        ] }
        """);
        return path;
    }

    [Fact]
    public void Sprites_load_by_name_with_pivot_border_and_a_top_left_rect()
    {
        using var host = new TestHost();
        var catalog = SpriteCatalog.Load(Fixture(host.DataFolder));

        var product = catalog.Get("p1_1")!;
        Assert.Equal(new Rect(0, 0, 64, 32), product.rect);
        // Size is pixels divided by ppu: 64 / 100 = 0.64 and 32 / 100 = 0.32.
        Assert.Equal(new Vector2(0.64f, 0.32f), product.size);
        Assert.Equal(new Vector2(0.5f, 0f), product.pivot);
        // A second lookup must return the same object, not an equal copy.
        Assert.Same(product, catalog.Get("p1_1"));

        var button = catalog.Get("button")!;
        // Top-left (10, 20) of an 80 high sheet is (10, 30) from the bottom; the backend gets the top-left form back.
        Assert.Equal(new Rect(10, 30, 40, 30), button.rect);
        Assert.Equal(new Rect(10, 20, 40, 30), button.textureRect);
        Assert.Equal(new Vector4(4, 5, 6, 7), button.border);
        // At 200 pixels per unit, 40 by 30 pixels become 0.2 by 0.15.
        Assert.Equal(new Vector2(0.2f, 0.15f), button.size);
        // The log is searched by name because the same catalogue also holds the "escape" entry,
        // which logs an error of its own.
        Assert.DoesNotContain(host.Log.Errors, e => e.Contains("p1_1") || e.Contains("button"));
    }

    /// <summary>
    /// "nobody" has no entry at all, while "lost" has an entry whose picture is absent; the
    /// messages must tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("nobody", "not in the sprite catalogue")]
    [InlineData("lost", "was not found")]
    public void A_missing_name_or_file_is_logged_and_gives_no_sprite(string name, string message)
    {
        using var host = new TestHost();
        var catalog = SpriteCatalog.Load(Fixture(host.DataFolder));
        Assert.Null(catalog.Get(name));
        Assert.Contains(host.Log.Errors, e => e.Contains(name) && e.Contains(message));
    }

    [Fact]
    public void Files_outside_the_sprite_folder_and_broken_catalogues_are_refused()
    {
        using var host = new TestHost();
        var catalog = SpriteCatalog.Load(Fixture(host.DataFolder));
        // The entry is dropped while loading, so the error is expected without any Get for that
        // name.
        Assert.False(catalog.Contains("escape"));
        Assert.Contains(host.Log.Errors, e => e.Contains("outside the sprite folder"));

        var broken = Path.Combine(host.DataFolder, "broken.json");
        // The text stops in the middle of an entry. Load must still return a catalogue, with no
        // names in it, instead of throwing.
        File.WriteAllText(broken, "{ \"sprites\": [ { \"name\": ");
        Assert.Empty(SpriteCatalog.Load(broken).Names);
        Assert.Contains(host.Log.Errors, e => e.Contains("malformed"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("missing")]
    public void A_damaged_catalogue_is_one_error_naming_its_file_and_each_lost_name_a_placeholder_named_as_asked(string damage)
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataFolder, "catalogue.json");
        // Fixture writes to this same path, and its text is read in full before the first 120
        // characters replace it, which leaves the sprites array unclosed. In the "missing" case
        // nothing is written, so the path does not exist.
        if (damage == "truncated") File.WriteAllText(path, File.ReadAllText(Fixture(host.DataFolder))[..120]);

        var catalog = SpriteCatalog.Load(path);
        var first = catalog.Get("Cultivable_2")!;
        var second = catalog.Get("panel")!;

        Assert.NotNull(catalog.Damage);
        // Two lookups have already happened here, so a single error shows that the damage is
        // reported once and not again for each name.
        Assert.Contains(path, Assert.Single(host.Log.Errors));
        // The farm reads a new farm's land from its tiles' picture names, so a placeholder keeps the name it stands for.
        Assert.Equal(("Cultivable_2", "panel"), (first.name, second.name));
        // Placeholders share one texture but are separate sprites, since each carries its own
        // name; asking again for a name gives the same placeholder.
        Assert.Same(first.texture, second.texture);
        Assert.Same(first, catalog.Get("Cultivable_2"));
        // Looking a name up for what may be there, one by one, still ends.
        Assert.False(catalog.TryGet("animal_cow_idle_1", out _));
        // The failed TryGet must not have added an error either.
        Assert.Single(host.Log.Errors);
    }

    static ImageResult Read(string path)
    {
        using var f = File.OpenRead(path);
        // Four channels are forced whatever the file stores, so the offsets used on the decoded
        // data can count four bytes per pixel.
        return ImageResult.FromStream(f, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>A pixel of a picture, with coordinates clamped to its edges as a clamped texture samples them.</summary>
    static int Pixel(ImageResult img, int x, int y, int left, int top, int width, int height)
    {
        // Clamping happens within the region before its offset is added: with left 10 and width
        // 40, x = -2 reads column 10 and x = 41 reads column 49.
        x = left + Math.Clamp(x, 0, width - 1);
        y = top + Math.Clamp(y, 0, height - 1);
        // The four channel bytes are read as one int, so a single comparison covers colour and
        // alpha.
        return BitConverter.ToInt32(img.Data, (y * img.Width + x) * 4);
    }

    [Theory]
    [InlineData("panel")]              // nine-slice
    [InlineData("currency_sheet_1")]   // a region of a sheet
    [InlineData("Cultivable_2")]       // a tile that must join its neighbours seamlessly
    [InlineData("bg_farm_sky")]        // the largest picture
    [InlineData("animal_cow_idle_1")]
    public void An_atlas_region_holds_the_single_file_and_its_edges_carry_on_past_it(string name)
    {
        using var host = new TestHost();
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "sprites");
        var catalog = SpriteCatalog.Load(Path.Combine(folder, "catalogue.json"));
        var sprite = catalog.Get(name)!;
        // The entry is read straight from the JSON, so the expected file and rectangle do not
        // depend on the catalogue code under test. Single also fails if the name is listed twice.
        var entry = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "catalogue.json"))).RootElement
            .GetProperty("sprites").EnumerateArray().Single(e => e.GetProperty("name").GetString() == name);
        // Ensures the sprite really comes from an atlas page; otherwise the comparison below could
        // set the single file against itself.
        Assert.StartsWith(Path.Combine(folder, "atlas"), sprite.texture.Source);

        var single = Read(Path.Combine(folder, entry.GetProperty("file").GetString()!));
        // An entry without a rect stands for its whole file, starting at (0, 0).
        var r = entry.TryGetProperty("rect", out var rect) ? rect.EnumerateArray().Select(v => v.GetInt32()).ToArray() : [0, 0, single.Width, single.Height];
        var page = Read(sprite.texture.Source);
        var at = sprite.textureRect;
        Assert.Equal((r[2], r[3]), ((int)at.width, (int)at.height));
        // Two pixels past every edge: what bilinear filtering of the edge may read. A whole file clamps there; a
        // region of a sheet reads the sheet around it, as it did from the sheet.
        var whole = r[2] == single.Width && r[3] == single.Height;
        var mismatches = 0;
        for (var y = -2; y < r[3] + 2; y++)
            for (var x = -2; x < r[2] + 2; x++)
            {
                var inside = x >= 0 && y >= 0 && x < r[2] && y < r[3];
                // Beyond a sheet region's edge the clamped value would be the wrong expectation,
                // so only its inside is compared.
                if (!inside && !whole) continue;
                var expected = Pixel(single, x, y, r[0], r[1], r[2], r[3]);
                // The page is read without clamping, so a negative x or y lands in the margin
                // around the region, which must repeat the edge pixels of a whole file.
                var actual = BitConverter.ToInt32(page.Data, (((int)at.y + y) * page.Width + (int)at.x + x) * 4);
                if (expected != actual) mismatches++;
            }
        Assert.Equal(0, mismatches);
    }

    [Fact]
    public void Sprites_of_one_page_share_one_texture_and_an_entry_without_a_page_reads_its_file()
    {
        using var host = new TestHost();
        var catalog = SpriteCatalog.Load(Path.Combine(AppContext.BaseDirectory, "assets", "sprites", "catalogue.json"));
        // Both names must give the same texture object, not two loads of one page.
        Assert.Same(catalog.Get("p1")!.texture, catalog.Get("p2")!.texture);
        // The older form (file and rect only) still loads.
        Assert.Equal(new Rect(10, 20, 40, 30), SpriteCatalog.Load(Fixture(host.DataFolder)).Get("button")!.textureRect);
    }
}
