using Engine;
using Engine.UI;

/// <summary>
/// The story dialog screen over the dimmed farm: the two speakers large at the lower left and right, a cream speech
/// panel with the speaker's wooden name plate on their side, the line in large Persian text, the bobbing triangle,
/// and a skip button. A tap anywhere goes on, so the panel lets taps through to the dim under it.
/// </summary>
public static class DialogViewScene
{
    public const string Name = nameof(GUIScenes.DialogView);
    /// <summary>Over the level-up screens, under the alerts.</summary>
    public const int SortingOrder = 88;
    const float SpeakerSize = 580f;
    const int FlyingIconCount = 12;

    public static void Build(Scene scene)
    {
        var root = UiNode.Canvas(Name, SortingOrder);
        // In the farm screen's camera space, so rewards fly from the speaker to the header's counters.
        var canvas = root.Get<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = Camera.main;
        root.With<CanvasCameraBringer>(b => b._canvas = canvas);
        var dim = root.Image("Dim", null, Palette.DialogDim, raycastTarget: true).Stretch();
        var next = dim.gameObject.AddComponent<Button>();
        next.transition = Selectable.Transition.None;

        var left = Speaker(root, "LeftSpeaker", 0f, 300f);
        var right = Speaker(root, "RightSpeaker", 1f, -300f);

        var panel = root.Image("SpeechPanel", "panel").AnchorAt(0.5f, 0f).Size(1020, 500).At(0, 120);
        panel.Shadow(Palette.SoftShadow, 0, -10);
        var text = panel.Text("DialogText", "", 60, Palette.BodyText).Stretch(80, 110, 80, 100).ShrinkToFit(38);
        var leftPlate = NamePlate(panel, "LeftNamePlate", 0f, 60f, out var leftName);
        var rightPlate = NamePlate(panel, "RightNamePlate", 1f, -60f, out var rightName);

        // The prompt bobs at the panel's lower left, where a right-to-left line ends.
        var pointA = panel.Child("PromptPointA").AnchorAt(0f, 0f).Size(1, 1).At(96, 70);
        var pointB = panel.Child("PromptPointB").AnchorAt(0f, 0f).Size(1, 1).At(96, 52);
        var triangle = panel.Image("NextPrompt", "arrow_down").AnchorAt(0f, 0f).Size(70, 70).At(61, 35);

        var skip = root.Button("SkipButton", "button_orange", UiNode.Caption("dialog_skip", "رد کردن"), 44)
            .AnchorAt(1f, 1f).Size(250, 110).At(-36, -220);

        var flying = MainUIScene.FlyingPool(root, "DialogFlyingThings", "DialogFlying", FlyingIconCount);

        root.With<DialogView>(v =>
        {
            v._closeButtons = [skip.Get<Button>()];
            v._nextBtn = next;
            v._leftImg = left.Get<Image>();
            v._rightImg = right.Get<Image>();
            v._txtDialog = text.Get<RtlText>();
            v._leftCharacterNameContainer = leftPlate.gameObject;
            v._rightCharacterNameContainer = rightPlate.gameObject;
            v._leftCharacterName = leftName.Get<RtlText>();
            v._rightCharacterName = rightName.Get<RtlText>();
            v._nextPromptTriangle = triangle.Get<Image>();
            v._nextPromptPointA = pointA.transform;
            v._nextPromptPointB = pointB.transform;
            v._flyingPool = flying;
        });
        root.Wake();
    }

    // Standing on the panel's upper edge; the pivot at the feet keeps a shrunk listener on the ground.
    static UiNode Speaker(UiNode root, string name, float side, float x) =>
        root.Image(name, null).AnchorAt(side, 0f).Pivot(0.5f, 0f).Size(SpeakerSize, SpeakerSize).At(x, 600);

    static UiNode NamePlate(UiNode panel, string name, float side, float x, out UiNode text)
    {
        var plate = panel.Image(name, "header_bar").AnchorAt(side, 1f).Pivot(side, 0.5f).Size(360, 104).At(x, 0);
        text = plate.Title(name + "Text", "", 50).Stretch(20, 10, 20, 14);
        return plate.Active(false);
    }
}
