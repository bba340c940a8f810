using Account.Auth;
using Engine;
using VillageReward;

/// <summary>
/// The village with a chosen popup open, for looking at it in the window (--scene Preview.VillageCollectAll, ...):
/// the farm starts on the data folder given, the village is unlocked and stocked through the models, the player
/// walks in, and the popup opens as a tap would open it. VillageAnimals has every kind of animal out,
/// VillageNews buys the tailor's lot in the village (its sheep and lambs come back), VillageHint is a first visit,
/// and VillageRewards plays online against a small in-memory server, so gem bushes lie in the meadows.
/// </summary>
public static class VillagePreviewScenes
{
    public enum Shot
    {
        Village, VillageCollectAll, VillageUpgrade, VillageConstruction, VillageSpeedUp, VillageFull,
        VillageAnimals, VillageNews, VillageHint, VillageRewards,
    }

    public static SceneCatalog RegisterVillagePreviews(this SceneCatalog catalog) =>
        FarmPreviewScenes.RegisterShots<Shot, VillagePreview>(catalog, village: true, (p, shot) => p.shot = shot);
}

/// <summary>Waits for the farm, stocks the village, walks in, then opens the shot's popup.</summary>
public sealed class VillagePreview : Behaviour
{
    public VillagePreviewScenes.Shot shot;
    bool _stocked;
    bool _opened;
    bool _pressed;

    protected override void Update()
    {
        if (GameManager.instance is not { IsSessionRunning: true } root || root.player is not { } player || root.village is not { } village) return;
        if (!_stocked)
        {
            _stocked = true;
            // The hint waits for no story: the café's, which its stocking would start, is told already.
            if (shot == VillagePreviewScenes.Shot.VillageHint && DialogSystem.Instance is { } dialogs)
                foreach (var dialog in dialogs._dialogs)
                    if (dialog?._id == "village_cafe") dialogs.SetDialogState(dialog, DialogState.Finished);
            Stock(player, village, shot == VillagePreviewScenes.Shot.VillageFull);
            if (shot == VillagePreviewScenes.Shot.VillageAnimals && village.GetBusiness("bz7") == null) village.CreateBusiness("bz7")?.ForceFinishConstruction();
            if (shot == VillagePreviewScenes.Shot.VillageRewards) GoOnline(root);
            FeatureUnlockManager.Instance.UnlockFeature(GameFeature.Village);
            GuiManager.Instance.OpenUIScene(GUIScenes.Village);
            return;
        }
        if (_opened && !_pressed && Time.timeSinceLevelLoad > 3f)
        {
            // The panel's own first frame has wired its buttons by now: ask for the upgrade as a tap would.
            _pressed = true;
            if (shot == VillagePreviewScenes.Shot.VillageUpgrade) FindFirstObjectByType<BusinessViewUI>()?._upgradeButton?.onClick.Invoke();
            if (shot == VillagePreviewScenes.Shot.VillageSpeedUp) FindFirstObjectByType<ConstructionVillageViewUI>()?._constructionAccelerateButton?.onClick.Invoke();
        }
        if (_opened || FindFirstObjectByType<VillageMainUI>() is not { } screen || Time.timeSinceLevelLoad < 2f) return;
        _opened = true;
        switch (shot)
        {
            case VillagePreviewScenes.Shot.VillageCollectAll:
                var videos = VideoAdManager.instance ?? new GameObject("VideoAdManager").AddComponent<VideoAdManager>();
                SceneSingleton<VideoAdManager>.Register(videos);
                videos.SetStandInVideo(true);
                screen.CollectAllBusinesses();
                break;
            case VillagePreviewScenes.Shot.VillageUpgrade:
                if (village.GetBusiness("bz1") is { } business)
                    GuiManager.Instance.OpenUIScene(GUIScenes.BusinessView, () => GuiManager.FindView<BusinessViewUI>()?.Init(business));
                break;
            case VillagePreviewScenes.Shot.VillageNews:
                player.ChangeCurrencyValue(Economy.CurrencyType.Cash, 2000);
                village.CreateBusiness("bz7");
                break;
            case VillagePreviewScenes.Shot.VillageConstruction or VillagePreviewScenes.Shot.VillageSpeedUp:
                if (village.GetBusiness("bz3") is { } site)
                    GuiManager.Instance.OpenUIScene(GUIScenes.ConstructionVillageView, () => GuiManager.FindView<ConstructionVillageViewUI>()?.Init(site));
                break;
        }
    }

    /// <summary>Signs the player in to <see cref="PreviewRewardServer"/> and makes the session's reward service over it.</summary>
    static void GoOnline(GameManager root)
    {
        VillageRewardSignIn.IsAuthenticated = () => true;
        root.villageReward?.Dispose();
        root.InitializeVillageReward(PreviewRewardServer.Client());
    }

    static void Stock(PlayerModel player, VillageModel village, bool full)
    {
        player.ChangeCurrencyValue(Economy.CurrencyType.Cash, 6000);
        player.ChangeCurrencyValue(Economy.CurrencyType.Coin, 3000);
        player.ChangeCurrencyValue(Economy.CurrencyType.Gem, 40);
        foreach (var name in new[] { "bz1", "bz2" })
        {
            if (village.GetBusiness(name) == null) village.CreateBusiness(name)?.ForceFinishConstruction();
        }
        foreach (var (name, amount) in new[] { ("bz1", 36), ("bz2", 80) })
            if (village.GetBusiness(name) is { } business) business.SetCurrentGeneratedAmount(full ? business.Capacity : amount);
        if (!full && village.GetBusiness("bz3") == null) village.CreateBusiness("bz3");
    }
}

/// <summary>
/// The reward server of the online preview, in memory behind the game's own REST client: a session of 20 gems
/// with nodes of up to 3, every spot holding one; a claim within what is left is granted and counted.
/// </summary>
sealed class PreviewRewardServer : HttpMessageHandler
{
    readonly PlayerVillageRewardResponse _state = new()
    {
        Config = new VillageRewardConfigResponse { SessionLengthInSeconds = 3600, SessionClaimLimit = 20, LuckInPercent = 100, RewardNodeMaxClaim = 3 },
    };

    public static IHttpHelper Client() => new HttpHelper("http://preview.invalid/pomelund/app/", httpClient: new HttpClient(new PreviewRewardServer()));

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var claim = request.Method == HttpMethod.Post;
        var granted = !claim || Claim(System.Web.HttpUtility.ParseQueryString(request.RequestUri?.Query ?? "")["amount"]);
        var reply = granted
            ? new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(JsonHelper.ToJson(_state)) }
            : new HttpResponseMessage(System.Net.HttpStatusCode.BadRequest)
            {
                Content = new StringContent("{\"title\":\"The claim is over the session's limit.\",\"status\":400,\"errorType\":\"InvalidClaim\"}"),
            };
        return Task.FromResult(reply);
    }

    bool Claim(string? amountText)
    {
        var amount = int.TryParse(amountText, out var n) ? n : 0;
        if (amount < 1 || amount > _state.Config!.RewardNodeMaxClaim || _state.ClaimedInThisSession + amount > _state.Config.SessionClaimLimit) return false;
        if (_state.SessionStartedAt == default) _state.SessionStartedAt = DateTimeOffset.UtcNow;
        _state.ClaimedInThisSession += amount;
        _state.TotalClaimed += amount;
        _state.LastClaimedAt = DateTimeOffset.UtcNow;
        return true;
    }
}
