using Engine;

/// <summary>
/// Every colour the scene builders draw with, named for what it is for. The skin's own pictures (panels, buttons,
/// bars) carry these colours already; these are for flat fills, text, outlines and shadows.
/// </summary>
public static class Palette
{
    // ---- the world ------------------------------------------------------------------------------

    public static readonly Color Sky = Color.FromHex("#7EC8F0");
    public static readonly Color Grass = Color.FromHex("#7BC86C");
    public static readonly Color Soil = Color.FromHex("#A9743A");
    public static readonly Color Wood = Color.FromHex("#C98B4E");

    // ---- panels and buttons ---------------------------------------------------------------------

    public static readonly Color Cream = Color.FromHex("#FFF4DC");
    /// <summary>The brown round every panel.</summary>
    public static readonly Color Outline = Color.FromHex("#6B4226");
    public static readonly Color PrimaryGreen = Color.FromHex("#4CAF50");
    public static readonly Color SecondaryOrange = Color.FromHex("#FF9F1C");
    /// <summary>The soft shadow under a panel lifted off the screen.</summary>
    public static readonly Color SoftShadow = new(0.16f, 0.09f, 0.04f, 0.35f);
    /// <summary>The warm dark laid over the screen behind a dialog.</summary>
    public static readonly Color DialogDim = new(0.10f, 0.06f, 0.03f, 0.55f);
    /// <summary>An area that takes taps and draws nothing.</summary>
    public static readonly Color Clear = Color.white.WithAlpha(0f);

    /// <summary>The darker wood round the product shelf's board.</summary>
    public static readonly Color ShelfEdge = Color.FromHex("#8A5A2B");
    /// <summary>The warm disc behind a picture on a shelf card.</summary>
    public static readonly Color PictureBack = Color.FromHex("#FFE7B0");
    /// <summary>Whites that let a picture show through: a card half seen, a cast shadow.</summary>
    public static readonly Color Veil = Color.white.WithAlpha(0.8f);
    public static readonly Color ShadowTint = Color.white.WithAlpha(0.7f);
    /// <summary>The glow behind a crop or building whose harvest waits.</summary>
    public static readonly Color ReadyGlow = Color.FromHex("#FFE066");

    /// <summary>A price the player cannot pay yet.</summary>
    public static readonly Color Unaffordable = Color.FromHex("#E53935");

    // ---- currencies -----------------------------------------------------------------------------

    public static readonly Color Coin = Color.FromHex("#F6C343");
    public static readonly Color Cash = Color.FromHex("#58B368");
    public static readonly Color Gem = Color.FromHex("#8E5BEA");
    /// <summary>The wash over an order card the warehouse covers, in cash green (declared after it).</summary>
    public static readonly Color ReadyWash = Cash.WithAlpha(0.35f);

    // ---- text -----------------------------------------------------------------------------------

    /// <summary>Titles, captions and counters: bold white with <see cref="TextOutline"/>.</summary>
    public static readonly Color TextWhite = Color.white;
    public static readonly Color TextOutline = Color.FromHex("#4A2C17");
    /// <summary>Running text on a cream panel, in the panels' brown.</summary>
    public static readonly Color BodyText = Outline;
    /// <summary>The hint in an empty text box.</summary>
    public static readonly Color Placeholder = new(0.45f, 0.45f, 0.45f, 1f);
    /// <summary>A line of a panel that reads as a field: the cream darkened a little.</summary>
    public static readonly Color FieldBack = Color.FromHex("#F3E2BD");

    // ---- the intro ------------------------------------------------------------------------------

    /// <summary>The ring that fills while the intro's skip is held, in coin gold, over its dark track.</summary>
    public static readonly Color HoldRing = Coin;
    public static readonly Color HoldRingTrack = new(0f, 0f, 0f, 0.35f);

    // ---- farm panels and level screens -----------------------------------------------------------

    /// <summary>An amount the player is short of.</summary>
    public static readonly Color Shortfall = Color.FromHex("#E53935");
    /// <summary>
    /// The one look of a button that cannot be pressed now, on every screen: the grey skin in place of its own,
    /// a little dimmed.
    /// </summary>
    public const string DisabledButtonSkin = "button_grey";
    public static readonly Color DisabledButton = new(0.85f, 0.85f, 0.85f, 1f);
    /// <summary>The warm light behind a celebrated picture.</summary>
    public static readonly Color Rays = Color.FromHex("#FFE08A").WithAlpha(0.6f);
    /// <summary>The soft light on a power-up button's face.</summary>
    public static readonly Color PowerUpShine = Color.white.WithAlpha(0.45f);
    /// <summary>The warm light behind a power-up's pictures.</summary>
    public static readonly Color PowerUpGlow = Color.FromHex("#FFF1B8").WithAlpha(0.9f);
    /// <summary>The effect lines of the double harvest and of level-2 planting.</summary>
    public static readonly Color PowerUpHarvest = Color.FromHex("#E8740C");
    public static readonly Color PowerUpLevel2 = Color.FromHex("#2E9B3E");
    /// <summary>The deep dusk laid over the farm while a level-up is celebrated.</summary>
    public static readonly Color CelebrationDim = new(0.09f, 0.05f, 0.16f, 0.78f);
    /// <summary>The sparks of the fireworks.</summary>
    public static readonly Color[] FireworkSparks = [Coin, Gem, Cash, SecondaryOrange, Color.FromHex("#FF6F91"), Color.white];

    // ---- tutorials ------------------------------------------------------------------------------

    /// <summary>The warm light that pulses round what a tutorial points at.</summary>
    public static readonly Color TutorialGlow = Color.white;

    // ---- leaves -----------------------------------------------------------------------------------

    /// <summary>The tints of the harvest leaf burst, by the crop's leaf kind: plain green first.</summary>
    public static readonly Color[] HarvestLeaves =
    [
        Color.white, Color.FromHex("#F2D16B"), Color.FromHex("#A77BD6"), Color.FromHex("#C9A26B"),
        Color.FromHex("#7FD37A"), Color.FromHex("#F07A5A"), Color.FromHex("#FFB347"), Color.FromHex("#FFE9A8"),
    ];

    // ---- the village ----------------------------------------------------------------------------

    /// <summary>The sandy road that winds between the lots, and its darker verge.</summary>
    public static readonly Color VillageRoad = Color.FromHex("#E8C88F");
    public static readonly Color VillageRoadEdge = Color.FromHex("#C9A064");
    /// <summary>Patches of deeper grass that break the meadow up.</summary>
    public static readonly Color MeadowPatch = Color.FromHex("#6AB85C");
    public static readonly Color MeadowLight = Color.FromHex("#8ED27E");
    /// <summary>The progress ring of a lot being built: a dark track and a coin-gold fill.</summary>
    public static readonly Color RingTrack = new(0.16f, 0.09f, 0.04f, 0.45f);
    public static readonly Color RingFill = Coin;
    /// <summary>A requirement the player meets, and one not met yet.</summary>
    public static readonly Color RequirementMet = Color.FromHex("#2E9B3E");
    public static readonly Color RequirementShort = Shortfall;
    /// <summary>The green of figures a level upgrade brings.</summary>
    public static readonly Color UpgradePreview = Color.FromHex("#2E9B3E");
    /// <summary>The banner laid over the top of the village while lots are being chosen.</summary>
    public static readonly Color ConstructionBanner = new(0.16f, 0.09f, 0.04f, 0.72f);
}
