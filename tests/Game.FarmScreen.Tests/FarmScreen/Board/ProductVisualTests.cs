using Engine;
using Engine.UI;
using static Game.Tests.FarmScreen.FarmScreenGame;

namespace Game.Tests.FarmScreen;

public class ProductVisualTests
{
    /// <summary>
    /// The size names a shape, not a number of cells. Size 2 is split by dy into a lower cell 0 and
    /// an upper cell 1, and size 3 by dx into left 0 and right 1. Size 4 is two by two: 0 lower
    /// left, 1 upper left, 2 upper right, 3 lower right. An offset of exactly zero belongs to cell
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1, 50f, 50f, 0)]
    [InlineData(2, 0f, 10f, 1)]
    [InlineData(2, 0f, 0f, 0)]
    [InlineData(3, 10f, 0f, 1)]
    [InlineData(3, -10f, 50f, 0)]
    [InlineData(4, 10f, 10f, 2)]
    [InlineData(4, 0f, 0f, 0)]
    [InlineData(4, -10f, 10f, 1)]
    [InlineData(4, 10f, -10f, 3)]
    public void A_drop_reports_the_footprint_cell_under_the_finger(int tileSize, float dx, float dy, int gridPos)
    {
        using var game = new FarmScreenGame();
        // A visual without a model is idle in the pool; the search must include inactive objects
        // to find it.
        var visual = EngineObject.FindObjectsByType<ProductVisual>(FindObjectsInactive.Include).First(v => v.Model == null);
        visual.Init(new Footprint(tileSize));
        var c = visual.Position;
        Assert.Equal(gridPos, visual.FootprintCellUnder(c + new Vector3(dx, dy, 0f)));
    }

    [Fact]
    public void A_pulsing_wide_crop_sent_home_lands_on_the_middle_of_its_footprint()
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p11", 1, 2, Mid - 1); // two cells wide
        crop.ForceGenerateAll();
        var visual = game.VisualOf(crop);
        // Forty frames bring the pulse near its low point, so the crop goes home while shrunk. A
        // position worked out from the scaled size would miss the middle of the two fields.
        game.Host.Step(40);
        Assert.InRange(visual.transform.localScale.X, 0.87f, 0.95f);

        crop.GoBackHome();

        var middle = (game.Field(2, Mid - 1).Position + game.Field(2, Mid).Position) / 2f;
        Assert.True(Vector3.Distance(middle, visual.Position) < 0.001f, $"expected {middle}, was {visual.Position}");
    }

    [Theory]
    [InlineData("its stars twinkle")]
    [InlineData("it pulses")]
    [InlineData("its harvest burst flies")]
    public void A_full_crop_moves_only_while_it_is_on_screen(string what)
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p1", 1, 2, Mid);
        crop.ForceGenerateAll();
        game.Host.Step(2);
        var visual = game.VisualOf(crop);
        var sparkle = visual._notFullParticle!;
        var burst = visual.GetComponentInChildren<LeafParticle>()!._leafParticle!;
        // The test runs for about 70 frames, little more than a second. A burst of 30 s cannot end
        // by itself in that time, so a spark that stands still must have been halted by leaving
        // the screen.
        burst._duration = 30f;
        if (what == "its harvest burst flies") burst.Play();
        var spark = burst.transform.GetChild(0);
        // Each case reduces its motion to one vector, so the same comparison serves all three; the
        // twinkle clock goes into X.
        Vector3 Look() => what switch
        {
            "it pulses" => visual.transform.localScale,
            "its harvest burst flies" => spark.localPosition,
            _ => new Vector3(sparkle.twinkleTime, 0f, 0f),
        };
        Vector3 Change()
        {
            var before = Look();
            game.Host.Step(3);
            return Look() - before;
        }
        Assert.NotEqual(Vector3.Zero, Change());

        // The left end puts the middle column out of view. Thirty frames let the scroll settle
        // before the motion is measured, and the same wait follows the way back.
        game.Board.horizontalNormalizedPosition = 0f;
        game.Host.Step(30);
        Assert.Equal(Vector3.Zero, Change());

        game.Board.horizontalNormalizedPosition = 0.5f;
        game.Host.Step(30);
        Assert.NotEqual(Vector3.Zero, Change());
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(3, true, true)]
    public void A_crop_glows_and_twinkles_while_units_wait_and_pulses_only_when_full(int units, bool waiting, bool pulsing)
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p1", 2, 2, Mid); // holds 3
        crop.SetCurrentAmount(units);
        crop.ResetTimer(); // no unit comes during the look
        var visual = game.VisualOf(crop);
        var glow = visual.transform.Find("ReadyGlow")!.GetComponent<Image>()!;
        var scales = new List<float>();
        // A pulse reaches its low of 0.87 after 0.8 s, which is frame 48, so 60 frames are enough
        // to see it pass below 0.9.
        for (var i = 0; i < 60; i++)
        {
            game.Host.Step(1);
            scales.Add(visual.transform.localScale.X);
        }

        Assert.Equal(waiting, visual._notFullParticle!.isPlaying);
        Assert.Equal(waiting, glow.enabled);
        Assert.Equal(pulsing, scales.Min() < 0.9f);

        // Collecting must end both signs in every case, even where nothing was waiting.
        crop.Collect();
        game.Host.Step(30);
        Assert.False(visual._notFullParticle.isPlaying);
        Assert.False(glow.enabled);
    }

    [Fact]
    public void A_full_crop_pulses_down_and_back_and_stops_at_full_size_once_harvested()
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p1", 1, 2, Mid);
        crop.ForceGenerateAll();
        var visual = game.VisualOf(crop);
        var scales = new List<float>();
        for (var i = 0; i < 100; i++)
        {
            game.Host.Step(1);
            scales.Add(visual.transform.localScale.X);
        }
        // 1 to 0.87 in 0.8 s and back in as long, at 60 frames a second.
        Assert.InRange(scales.Min(), 0.87f, 0.875f);
        // Frame 48 is stored at index 47, since the first sample has index 0; the range allows a
        // few frames either way.
        Assert.InRange(scales.IndexOf(scales.Min()), 45, 50);
        Assert.True(scales[^1] > 0.99f, $"back near full size after 1.6 s, was {scales[^1]}");

        // The sale comes in the middle of a running pulse, so the scale must be put back to
        // exactly one and not left where the pulse stood.
        game.Player.SellProduct(crop);
        game.Host.Step(2);
        Assert.Equal(Vector3.One, visual.transform.localScale);
    }

    [Fact]
    public void A_visual_given_back_to_the_pool_shows_nothing_of_its_last_object()
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p1", 1, 2, Mid);
        crop.ForceGenerateAll();
        var visual = game.VisualOf(crop);
        // Dimming and filling the visual first gives each reset below something to undo: state,
        // scale, sparkle, colour and raycast target.
        visual.SetEnable(false);
        Assert.Equal(CapacityState.FULL, visual.CurrentState);

        game.Player.SellProduct(crop);
        game.Host.Step(2);

        Assert.Null(visual.Model);
        Assert.Equal(CapacityState.EMPTY, visual.CurrentState);
        Assert.Equal(Vector3.One, visual.transform.localScale);
        Assert.False(visual._notFullParticle!.isPlaying);
        Assert.Equal(Color.white, visual._image!.color);
        Assert.True(visual._raycastTargetImage!.raycastTarget);
    }

    [Fact]
    public void Dimming_halves_the_colour_and_the_alpha_of_the_picture()
    {
        using var game = new FarmScreenGame();
        var visual = game.VisualOf(game.Plant("p1", 1, 2, Mid));
        visual.SetEnable(false);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), visual._image!.color);
        visual.SetEnable(true);
        Assert.Equal(Color.white, visual._image.color);
    }

    [Fact]
    public void A_tap_during_a_tutorial_neither_opens_a_panel_nor_is_reported()
    {
        using var game = new FarmScreenGame();
        var crop = game.Plant("p1", 1, 2, Mid);
        var visual = game.VisualOf(crop);
        var taps = 0;
        // The counter stands for whoever listens to the click, such as a panel that would open.
        visual.OnVisualClicked += () => taps++;
        var tutorial = new GameObject("Tutorial").AddComponent<ScriptedTutorial>();
        tutorial.Set(true);

        game.Host.ClickAt(game.Screen(visual.Position));
        Assert.Equal(0, taps);

        // The same tap at the same place now counts, which proves that the flag alone held back
        // the first one.
        tutorial.Set(false);
        game.Host.ClickAt(game.Screen(visual.Position));
        Assert.Equal(1, taps);
    }

    /// <summary>
    /// Lets a test switch the inherited tutorial flag directly, through SetTutorialActive.
    /// </summary>
    sealed class ScriptedTutorial : TutorialManager
    {
        // Only the flag, set by the test; no tutorial of its own.
        protected override void Start() { }

        public void Set(bool active) => SetTutorialActive(active);
    }

    /// <summary>
    /// A placeable object that has only a tile size, so a visual can be laid out for any shape
    /// without planting. The other members return fixed values or do nothing.
    /// </summary>
    sealed class Footprint(int size) : IPlaceableObject
    {
        /// <summary>
        /// Empty accessors satisfy the interface and drop any handler, since this object never
        /// raises the event.
        /// </summary>
        public event PlaceableObjectDroped? OnPlaceableObjDroped { add { } remove { } }
        public int TileSize => size;
        public int RemainingTimeTillFullCap => 0;
        public bool IsMade => true;
        public FieldModel? Owner => null;
        public BuildingType BuildingType => BuildingType.None;
        public int GetLevel() => 1;
        public bool Upgrade() => false;
        public void Destroy() { }
        public void GoBackHome() { }
        public void SetEnable(bool value) { }
        public void SetNewField(FieldModel field) { }
        public string GetObjName() => "test";
    }
}
