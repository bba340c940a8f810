using Engine;

namespace Game.Tests.FarmScreen;

/// <summary>A damaged sprite catalogue: the farm plays on with placeholder pictures and says so once.</summary>
public sealed class DamagedPicturesTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("pomelund-sprites-").FullName;

    public DamagedPicturesTests()
    {
        var sound = File.ReadAllText(Path.Combine(SpriteCatalog.AssetsRoot, "sprites", "catalogue.json"));
        var damaged = Path.Combine(_folder, "catalogue.json");
        File.WriteAllText(damaged, sound[..(sound.Length / 2)]);
        SpriteCatalog.Default = SpriteCatalog.Load(damaged);
    }

    public void Dispose()
    {
        SpriteCatalog.Default = null!;
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void A_new_farm_gets_its_land_no_error_per_picture_and_a_notice_that_ok_dismisses()
    {
        using var game = new FarmScreenGame();
        game.Host.Step(5);

        // The land comes from the tiles' picture names, which the placeholders keep.
        for (var i = 0; i < 9; i++)
        {
            var (row, column) = FarmScreenGame.Land(i);
            Assert.Equal(FieldType.Cultivable, game.Field(row, column).Type);
        }
        Assert.Equal(FieldType.Bare, game.Field(0, 1).Type);
        Assert.Equal("placeholder", game.TileOf(1, FarmScreenGame.Mid).GetComponent<Engine.UI.Image>()!.sprite!.texture.Source);
        // Its one error came as it was read; nothing drawn from it adds another.
        Assert.NotNull(SpriteCatalog.Default.Damage);
        Assert.Empty(game.Host.Log.Errors);

        var notice = Assert.Single(EngineObject.FindObjectsByType<AlertView>());
        Assert.Equal("assets_damaged_header", notice._alertHeader!.text);
        game.Host.Click(notice._okButton!.gameObject);
        game.Host.Step(5);
        Assert.Empty(EngineObject.FindObjectsByType<AlertView>());

        // Planting and its pictures go on without an error of their own.
        game.Plant("p1", 1, 2, FarmScreenGame.Mid);
        game.Host.Step(5);
        Assert.Empty(game.Host.Log.Errors);
    }
}
