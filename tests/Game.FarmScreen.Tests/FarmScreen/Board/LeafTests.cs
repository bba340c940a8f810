/*
 * Covers two leaf effects: the tinted burst that a crop's visual plays, and the falling leaf that
 * a tap turns into a planted p150 seed. The burst tests pin the tint index for a crop name and the
 * fallback when the list is too short. The falling leaf tests release one by hand through Release,
 * then advance time or click its button and count the seeds on the farm.
 */
using Engine;
using Engine.UI;
using Game.Tests.Analytics;

namespace Game.Tests.FarmScreen;

public class LeafTests
{
    [Theory]
    [InlineData("p1", 1)]
    [InlineData("p17", 1)]
    [InlineData("p29", 2)]
    [InlineData("p21", 3)]
    [InlineData("p28", 4)]
    [InlineData("p22", 5)]
    [InlineData("p2", 6)]
    [InlineData("p23", 7)]
    [InlineData("p3", 0)]
    [InlineData("p27", 0)]
    [InlineData("b1", 0)]
    public void Each_crop_has_its_leaf_tint(string name, int index) => Assert.Equal(index, LeafParticle.MaterialIndex(name));

    [Fact]
    public void A_tint_beyond_the_list_falls_back_to_the_first_and_the_burst_plays()
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p1", 1, 2, FarmScreenGame.Mid);
        var effect = game.VisualOf(crop).GetComponentInChildren<LeafParticle>()!;
        // Five tints leave indices 0 to 4. p23 asks for 7 and p2 for 6, so both must fall back to
        // 0, while p6 still gets the last one, 4.
        effect._materials = effect._materials.Take(5).ToArray();

        effect.PlayEffect("p23");
        Assert.Equal(0, effect.lastMaterial);
        Assert.True(effect._leafParticle!.isPlaying);
        Assert.All(effect._leafParticRenderer, leaf => Assert.Equal(effect._materials[0], leaf!.color));
        effect.PlayEffect("p2");
        Assert.Equal(0, effect.lastMaterial);
        effect.PlayEffect("p6");
        Assert.Equal(effect._materials[4], effect._leafParticRenderer[0]!.color);
    }

    /// <summary>
    /// Clones the generator's template at a chosen height instead of waiting for the generator. Two
    /// frames run before it returns, so a leaf that starts low enough is already gone.
    /// </summary>
    static Leaf Release(FarmScreenGame game, float startY = 0f)
    {
        var generator = LeafGenerator.Instance!;
        var leaf = EngineObject.Instantiate(generator._leafObject!, generator._leafParent);
        leaf.transform.localPosition = new Vector3(0, startY, 0);
        leaf.gameObject.SetActive(true);
        game.Host.Step(2);
        return leaf;
    }

    /// <summary>
    /// Distinct counts an object once even if several fields hold it.
    /// </summary>
    static int Seeds(FarmScreenGame game) =>
        game.Farm.CultivableField.Select(f => f.CurrentPlaceableObject).OfType<ProductModel>().Distinct()
            .Count(p => p.GetObjName() == "p150" && p.IsOnlySeed);

    [Fact]
    public void A_leaf_sinks_swaying_and_one_that_starts_at_the_bottom_is_gone_on_its_first_frame()
    {
        using var game = new FarmScreenGame();
        var leaf = Release(game);
        // By now the leaf has sunk one whole step and at most 5 units more; the sideways sway is
        // read from its button, not from the leaf itself.
        game.Host.AdvanceScaled(4.1f);
        Assert.True(leaf.Alive());
        Assert.InRange(leaf.transform.localPosition.Y, -Leaf.SinkPerStep - 5f, -Leaf.SinkPerStep);
        Assert.InRange(leaf._button!.transform.localPosition.X, 75f, 225f);

        var low = Release(game, -2000f);
        Assert.False(low.Alive());
    }

    [Fact]
    public void A_tap_plants_one_leaf_seed_and_counts_once_and_a_full_farm_keeps_the_leaf_falling()
    {
        using var game = new FarmScreenGame();
        var sink = new RecordingAnalytics();
        Engine.Services.Analytics.Sink = sink;
        var crops = new List<ProductModel>();
        for (var i = 0; i < 9; i++)
        {
            var (row, column) = FarmScreenGame.Land(i);
            crops.Add(game.Plant("p1", 1, row, column));
        }
        // Nine crops fill the nine land cells, so this tap finds no room and must leave the leaf
        // alive.
        var leaf = Release(game);
        game.Host.Click(leaf._button!.gameObject);
        game.Host.Step(2);
        Assert.True(leaf.Alive());
        Assert.Equal(0, Seeds(game));

        crops[4].Destroy();
        game.Host.Step(2);
        game.Host.Click(leaf._button.gameObject);
        game.Host.Step(2);
        Assert.False(leaf.Alive());
        Assert.Equal(1, Seeds(game));
        // A single event after two taps shows that the refused tap was not reported.
        Assert.Equal(["design leafCaptured"], sink.Events.Where(e => e.Contains("leaf")));
    }
}
