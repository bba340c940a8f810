using Engine;
using Engine.UI;

/// <summary>
/// The farm screen's idle-time guides: the six kinds of advice with their priorities, level windows and waits,
/// the manager that picks one at a time, and the overlay that draws the hand.
/// </summary>
public static class GuidesPart
{
    // How they help without nagging: a wait is the time an opportunity stands untouched with the farm alone on
    // screen. At levels 1-3 it is just past the moment a player who knows what to do has done it; from level 4
    // about twice that, from level 10 about a minute. Doing the action ends the hint at once and the full wait
    // starts again; any other screen, a dialog, a tutorial, minimising or losing focus pauses every count; one
    // hint at a time, what pays now first (an order to hand in, a crop to harvest, a building standing idle),
    // buying last; each building's steps are taught once, and its purchase is advised only in the levels right
    // after it unlocks.
    const float GuideEvaluationInterval = 0.5f;
    const int GuideLastLevel = 30;
    /// <summary>The farm's buildings and the player level each unlocks at.</summary>
    static readonly (string Name, int UnlockLevel)[] GuidedBuildings = [("b1", 3), ("b3", 4), ("b4", 6), ("b2", 7), ("b5", 11), ("b6", 15)];

    /// <param name="popups">popups inside the farm screen that hold the farm, as a screen of their own would, while shown</param>
    public static void Build(UiNode root, OrderListView orders, CollectButton basket, ProductsShelf shelf, Button factoryShopButton,
        params GameObject[] popups)
    {
        var overlay = GuideOverlayPart.Build();
        var node = root.Child("Guides");
        // Listed in priority order; the manager picks by priority, ties by this order.
        var readyOrder = Guide<ReadyOrderGuide>(node, 60, (1, 10), (4, 25), (10, 50));
        readyOrder._orderList = orders;
        readyOrder._scrollDuration = 0.4f;
        readyOrder._targetEdgePadding = 24f;
        var harvest = Guide<HarvestGuide>(node, 50, (1, 12), (4, 30), (10, 60));
        harvest._collectButton = basket;
        var start = Guide<FactoryStartGuide>(node, 40);
        start._buildings = BuildingEntries(20, 3, 45);
        var progress = Guide<ProductProgressGuide>(node, 30, (1, 20), (4, 45), (10, 90));
        progress._productsShelf = shelf;
        progress._mergeLevelDelays = GuideLevelDelay.List((1, 15), (4, 35), (10, 70));
        var merge = Guide<FactoryMergeGuide>(node, 25);
        merge._buildings = BuildingEntries(30, 3, 60);
        // A building's footprint is drawn about twice a crop's size.
        merge._factoryImageSizeMultiplier = 2f;
        var purchase = Guide<FactoryPurchaseGuide>(node, 20);
        purchase._buildings = BuildingEntries(25, 2, 60, windowLength: 4);
        purchase._factoryShopButton = factoryShopButton;
        node.With<GuideManager>(m =>
        {
            m._overlay = overlay;
            m._guides = [readyOrder, harvest, start, progress, merge, purchase];
            m._evaluationInterval = GuideEvaluationInterval;
            m._farmPopups = popups;
        });
    }

    /// <summary>A guide with its priority and, when it uses them, the common level window and waits.</summary>
    static T Guide<T>(UiNode node, int priority, params (int Level, float Seconds)[] waits) where T : GuideScenario, new()
    {
        var guide = node.gameObject.AddComponent<T>();
        guide._priority = priority;
        guide._minimumPlayerLevel = 1;
        guide._maximumPlayerLevel = GuideLastLevel;
        guide._levelDelays = GuideLevelDelay.List(waits);
        return guide;
    }

    /// <summary>
    /// A Once entry per building, from its unlock level to <paramref name="windowLength"/> levels later (or the
    /// last guided level), waiting <paramref name="firstWait"/> s and from <paramref name="laterFrom"/> levels on
    /// <paramref name="laterWait"/> s.
    /// </summary>
    static List<BuildingGuideStepConfiguration?> BuildingEntries(float firstWait, int laterFrom, float laterWait, int? windowLength = null) =>
        GuidedBuildings.Select(b =>
        {
            var last = Math.Min(windowLength is { } length ? b.UnlockLevel + length : GuideLastLevel, GuideLastLevel);
            var delays = GuideLevelDelay.List((b.UnlockLevel, firstWait));
            if (b.UnlockLevel + laterFrom <= last) delays.Add(new GuideLevelDelay(b.UnlockLevel + laterFrom, laterWait));
            return (BuildingGuideStepConfiguration?)new BuildingGuideStepConfiguration
            {
                _buildingName = b.Name,
                _recurrence = BuildingGuideRecurrence.Once,
                _minimumPlayerLevel = b.UnlockLevel,
                _maximumPlayerLevel = last,
                _levelDelays = delays,
            };
        }).ToList();
}
