using Engine;
using Engine.UI;

/// <summary>The village-unlocked tutorial's village half.</summary>
static class VillageTutorialPart
{
    /// <summary>
    /// Its own pointer and text panel on a layer over the village's panels, a full-screen tap for its overview,
    /// and the points its arrows start from: above the construction button and the collect-all button, beside the
    /// farm button, beside the first lot once the camera has brought it to the middle, and beside the panel's build
    /// button.
    /// </summary>
    internal static void Build(UiNode root, CameraPan2D pan, VillageLotsPart.LotParts lots, UiNode back, UiNode toggle, UiNode header)
    {
        var layer = TutorialPointerPart.Layer(root, "VillageTutorialLayer");
        layer.Get<Canvas>().sortingOrder = VillageScene.TutorialSortingOrder;
        var screenClick = layer.Image("VillageTutorialScreenClick", null, Palette.Clear, raycastTarget: true).Stretch();
        screenClick.gameObject.AddComponent<Canvas>().Also(c =>
        {
            c.overrideSorting = true;
            c.sortingOrder = VillageScene.TutorialSortingOrder;
        });
        screenClick.gameObject.AddComponent<GraphicRaycaster>();
        screenClick.gameObject.AddComponent<Button>().transition = Selectable.Transition.None;
        var dialog = TutorialDialogPart.Build(layer, 24, 12, "VillageTutorialDialog");
        var pointer = TutorialPointerPart.Build(layer, "VillageTutorialPointer");

        var fromAboveConstruction = layer.Child("TutorialFromAboveConstruction").AnchorAt(0.5f, 0f).At(-330, VillageFooterPart.Height + 250);
        var fromBesideLot = layer.Child("TutorialFromBesideFirstLot").At(330, 120);
        var fromBesideBuild = layer.Child("TutorialFromBesideBuildButton").At(380, -560);
        var fromAboveCollect = layer.Child("TutorialFromAboveCollectAll").AnchorAt(1f, 0f).At(-125, VillageFooterPart.Height + 470);
        var fromBesideFarm = layer.Child("TutorialFromBesideFarmButton").AnchorAt(0.5f, 0f).At(90, 115);
        var cameraTarget = new GameObject("TutorialFirstLotView");
        cameraTarget.transform.SetParent(lots.FirstBusiness.transform.parent, false);
        cameraTarget.transform.localPosition = new Vector3(0f, VillageMapPart.RowViewY(VillageLotsPart.FirstLotRow), 0f);

        root.Child("VillageUnlockedTutorial").With<TutVillageUnlockedVillage>(t =>
        {
            t._tutorialPartType = TutorialPartType.VillageUnlocked;
            t._pointer = pointer;
            t._TutorialDialog = dialog;
            t._screenClickButton = screenClick.Get<Button>();
            t._farmButton = back.Get<Button>();
            t._header = header.Get<HeaderUI>();
            t._villageMainUI = root.Get<VillageMainUI>();
            t._cameraPan = pan;
            t._businessSlotsGroup = lots.BusinessGroup;
            t._houseSlotsGroup = lots.HouseGroup;
            t._constructionButton = toggle.Get<Button>();
            t._firstBusinessSlot = lots.FirstBusiness;
            t._firstBusinessCameraTarget = cameraTarget.transform;
            t._helperForConstructionButton = fromAboveConstruction.transform;
            t._helperForFirstBusiness = fromBesideLot.transform;
            t._helperForBuildButton = fromBesideBuild.transform;
            t._helperForCollectCoins = fromAboveCollect.transform;
            t._helperForEndingVillageButton = fromBesideFarm.transform;
            t._firstBusinessProductionTimeSkip = VillageScene.FirstBusinessProductionTimeSkip;
            t._cameraFocusZoom = VillageMapPart.RowViewZoom;
            // The text stays clear of what each step points at: over the header while the camera shows the lot, under
            // the construction panel (over the dimmed footer) while it is up.
            t._firstBusinessDialogPosition = TutorialDialog.DialogPosType.Up;
            t._buildButtonDialogPosition = TutorialDialog.DialogPosType.Down;
            t._waitForConstructDialogPosition = TutorialDialog.DialogPosType.Up;
            t._collectCoinsDialogPosition = TutorialDialog.DialogPosType.Up;
            t._endingTutorialDialogPosition = TutorialDialog.DialogPosType.Up;
        });
    }
}
