using System.Globalization;
using Economy;
using Engine;
using Engine.UI;
using static VillageViewParts;

/// <summary>
/// The progress panel of a business or house being built, or a business being upgraded: the name, the time left
/// and its bar, and the speed-up, which asks in the gem popup (or offers a video). It closes by itself once
/// nothing is being built any more, and takes its gem popup with it.
/// </summary>
public class ConstructionVillageViewUI : UISceneView
{
    // Editor-set:
    public TextGraphic? _constructionName;
    public TextGraphic? constructionTime;
    public Slider? _constructionTimeSlider;
    public Button? _constructionAccelerateButton;
    public TextGraphic? _constructionAccelerateLabel;
    public TextGraphic? _constructionAcceleratePrice;
    public string _constructionAccelerateLabelKey = "accelerate_button";
    public string _constructionAccelerateConfirmationKey_House = "confirm_accerelate_house";
    public string _constructionAccelerateConfirmationKey_Business = "confirm_accerelate_business";

    BusinessModel? _business;
    HouseModel? _house;
    BalanceDataModel? _balance;
    bool _isClosing;
    readonly SmoothProgressBar _bar = new();
    Subscriptions? _subscriptions;
    HardCurrencyConfirmationViewUI? _gemPopup;

    // The bound business or house and the clock, from a bind until the next one or the panel's disabling.
    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .Add(new SourceHook<BusinessModel>(() => _business,
            business => business.OnBusinessChanged += OnBusinessChanged, business => business.OnBusinessChanged -= OnBusinessChanged))
        .Add(new SourceHook<HouseModel>(() => _house, house => house.OnHouseChanged += OnHouseChanged, house => house.OnHouseChanged -= OnHouseChanged))
        .Add(new ClockHook(_ => UpdateTimer()));

    public BusinessModel? Business => _business;
    public HouseModel? House => _house;

    public override void ManualStart()
    {
        base.ManualStart();
        if (_constructionTimeSlider.Alive()) _constructionTimeSlider.wholeNumbers = false;
        Wire(_constructionAccelerateButton, OpenAccelerateConfirmation);
        if (_constructionAccelerateLabel.Alive() && !string.IsNullOrEmpty(_constructionAccelerateLabelKey))
            SetText(_constructionAccelerateLabel, Localized(_constructionAccelerateLabelKey));
    }

    public void Init(BusinessModel? business) => Bind(business, null);

    public void Init(HouseModel? house) => Bind(null, house);

    void Bind(BusinessModel? business, HouseModel? house)
    {
        Events.Stop();
        _bar.Reset();
        _business = business;
        _house = house;
        _balance = FarmSession.Balance;
        Events.Start();
        Refresh();
    }

    void OnBusinessChanged(BusinessModel business) => Refresh();

    void OnHouseChanged(HouseModel house) => Refresh();

    /// <summary>The bound business or house is still being built or upgraded.</summary>
    public bool ConstructionRunning => _business is { IsUnderConstruction: true } || _house is { IsUnderConstruction: true };

    int RemainingSeconds => _business?.ConstructionRemainingTime ?? _house?.ConstructionRemainingTime ?? 0;
    int Duration => _business?.ConstructionDuration ?? _house?.ConstructionDuration ?? 0;

    void Refresh()
    {
        if (!ConstructionRunning)
        {
            CloseView();
            return;
        }
        SetText(_constructionName, Localized(_business != null ? _business.BusinessName : _house!.HouseName));
        UpdateTimer();
    }

    void UpdateTimer()
    {
        if (_isClosing) return;
        var seconds = RemainingSeconds;
        SetText(constructionTime, Clock(seconds));
        var max = Math.Max(Math.Max(Duration, seconds), 1);
        _bar.Set(_constructionTimeSlider, max, max - seconds);
        SetText(_constructionAcceleratePrice, GemPrice.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>What a speed-up of the time left costs: the button shows it and the gem popup asks it.</summary>
    int GemPrice => _balance?.GetGemCount(RemainingSeconds) ?? 0;

    void OpenAccelerateConfirmation()
    {
        if (!ConstructionRunning) return;
        var price = GemPrice;
        var body = _house != null ? _constructionAccelerateConfirmationKey_House : _constructionAccelerateConfirmationKey_Business;
        OpenPopupOnce(GUIScenes.HardCurrencyConfirmationView, () =>
        {
            if (GuiManager.FindView<HardCurrencyConfirmationViewUI>() is not { } popup) return;
            // The panel may have closed while the popup loaded: then there is nothing left to speed up.
            if (_isClosing || !ConstructionRunning)
            {
                popup.CloseView();
                return;
            }
            _gemPopup = popup;
            popup.Init(price, body, null, () => PayWithGems(price), FinishWithoutPayment);
        });
    }

    /// <summary>Pays and finishes, unless the construction ended while the popup was open: then nothing is charged.</summary>
    public bool PayWithGems(int price)
    {
        if (GameManager.Player is not { } player) return false;
        return SkipPayment.Apply(player, ConstructionRunning, price, () =>
        {
            ForceFinish();
            CloseView();
        }) == SkipOutcome.Pay;
    }

    void FinishWithoutPayment()
    {
        if (!ConstructionRunning) return;
        ForceFinish();
        CloseView();
    }

    void ForceFinish()
    {
        if (_business != null) _business.ForceFinishConstruction();
        else _house?.ForceFinishConstruction();
    }

    public override void CloseView()
    {
        if (_isClosing) return;
        _isClosing = true;
        // A gem popup of a construction that has ended would charge for nothing.
        if (_gemPopup.Alive() && _gemPopup.isActiveAndEnabled) _gemPopup.CloseView();
        _gemPopup = null;
        base.CloseView();
    }

    protected override void OnDisable()
    {
        _bar.Reset();
        Events.Stop();
    }
}
