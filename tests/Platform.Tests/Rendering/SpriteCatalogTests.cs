using Engine;
using Engine.Headless;
using static Platform.Tests.Rendering.RenderFixtures;

namespace Platform.Tests.Rendering;

public class SpriteCatalogTests
{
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
        Assert.Equal(new Vector2(0.64f, 0.32f), product.size);
        Assert.Equal(new Vector2(0.5f, 0f), product.pivot);
        Assert.Same(product, catalog.Get("p1_1"));

        var button = catalog.Get("button")!;
        // Top-left (10, 20) of an 80 high sheet is (10, 30) from the bottom; the backend gets the top-left form back.
        Assert.Equal(new Rect(10, 30, 40, 30), button.rect);
        Assert.Equal(new Rect(10, 20, 40, 30), button.textureRect);
        Assert.Equal(new Vector4(4, 5, 6, 7), button.border);
        Assert.Equal(new Vector2(0.2f, 0.15f), button.size);
        Assert.DoesNotContain(host.Log.Errors, e => e.Contains("p1_1") || e.Contains("button"));
    }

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
        Assert.False(catalog.Contains("escape"));
        Assert.Contains(host.Log.Errors, e => e.Contains("outside the sprite folder"));

        var broken = Path.Combine(host.DataFolder, "broken.json");
        File.WriteAllText(broken, "{ \"sprites\": [ { \"name\": ");
        Assert.Empty(SpriteCatalog.Load(broken).Names);
        Assert.Contains(host.Log.Errors, e => e.Contains("malformed"));
    }
}
