using Engine;

/// <summary>
/// The badge templates a definition names: a red dot with a white "!" and a small green "new" ribbon. Each is a
/// rectangle root whose picture pulses; nothing in it takes a click, so a tap reaches the control beneath.
/// </summary>
public static class GameNotificationBadgePart
{
    public const string RedDot = "red_dot";
    public const string NewRibbon = "new_ribbon";

    /// <summary>The template of that name built under <paramref name="parent"/>, or null for a name we do not ship.</summary>
    public static GameObject? Build(string name, Transform parent) => name switch
    {
        RedDot => Badge(parent, "RedDotBadge", 52, 52, root => root.Image("Picture", "badge_red").Stretch()
            .Also(p => p.Title("Mark", "!", 36).Stretch(0, 4, 0, 0))),
        NewRibbon => Badge(parent, "NewRibbonBadge", 104, 50, root => root.Image("Picture", "rounded_white", Palette.PrimaryGreen).Stretch()
            .Outline(Palette.TextOutline, 2f)
            .Also(p => p.Title("Label", UiNode.Caption("badge_new", "جدید"), 28).Stretch(4, 2, 4, 2))),
        _ => null,
    };

    static GameObject Badge(Transform parent, string name, float width, float height, Func<UiNode, UiNode> picture)
    {
        var root = UiNode.Root(name).Size(width, height);
        root.rect.SetParent(parent, false);
        var pulse = picture(root);
        root.With<GameNotificationHeartbeatAnimation>(h => h._target = pulse.rect);
        root.gameObject.SetActive(true);
        return root.gameObject;
    }
}
