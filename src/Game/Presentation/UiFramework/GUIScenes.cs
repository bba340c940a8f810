/// <summary>The screens of the game; each member's name is the name of the scene that holds that screen.</summary>
public enum GUIScenes
{
    MainUI = 0,
    ProductView = 1,
    Warehouse = 2,
    AlertView = 3,
    ProductNewLevelView = 4,
    LevelUpView = 5,
    FactoryShop = 6,
    FactoryView = 7,
    OptionView = 8,
    OtpView = 9,
    RateView = 10,
    BundleInfoView = 11,
    AnimalFarmView = 12,
    DialogView = 13,
    MainShop = 14,
    SpecialOfferScene = 15,
    ShowHintPopup = 16,
    Village = 17,
    BusinessView = 18,
    BusinessConstructionView = 19,
    HouseView = 20,
    HouseConstructionView = 21,
    ConstructionVillageView = 22,
    HardCurrencyConfirmationView = 23,
    CollectAllCoinView = 24,
    AuthLoginView = 25,
    ProfileView = 26,
    AnimalNewsView = 27,
}

public static class GUIScenesNames
{
    /// <summary>True when <paramref name="sceneName"/> is exactly a member's name (case-sensitive; numbers do not count).</summary>
    public static bool TryParse(string? sceneName, out GUIScenes scene)
    {
        scene = GUIScenes.MainUI;
        if (string.IsNullOrEmpty(sceneName) || !Enum.TryParse(sceneName, false, out GUIScenes parsed) || parsed.ToString() != sceneName) return false;
        scene = parsed;
        return true;
    }
}
