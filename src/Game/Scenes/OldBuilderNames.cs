using Engine;

// The names the farm board and the product shelf builders still use, from before the palette and the shared parts.
// Nothing new uses them; they go once those two builders read Palette and UiNode directly.

public sealed partial class UiNode
{
    public static class Look
    {
        public static readonly Color Cream = Palette.Cream;
        public static readonly Color Brown = Palette.BodyText;
        public static readonly Color Green = Palette.PrimaryGreen;
        public static readonly Color Orange = Palette.SecondaryOrange;
        public static readonly Color TitleOutline = Palette.TextOutline;
        public static readonly Color Dim = Palette.DialogDim;
        public const float PressedScale = UiNode.PressedScale;
    }
}

static class FarmUiParts
{
    public static readonly Color Soil = Palette.Soil;
    public static readonly Color Wood = Palette.Wood;
    public static readonly Color Gold = Palette.Coin;
    public static readonly Color CashGreen = Palette.Cash;
    public static readonly Color GemPurple = Palette.Gem;
    public static readonly Color Shade = Palette.SoftShadow;
}

static class MainUiBuilder
{
    internal static string Caption(string key, string fallback) => UiNode.Caption(key, fallback);
}
