using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The farm screen's popup that explains a power-up before the player watches a rewarded video for it: title,
/// description, a coloured effect line and pictures, a play button shown only while a video can be played, and close.
/// Escape and a tap outside the card close it, as on the other popups.
/// </summary>
public class VideoDescriptionView : Behaviour
{
    public const string ScreenName = "Video_Description_View";
    /// <summary>Seconds for one full turn of the glow.</summary>
    public const float GlowTurnSeconds = 90f;
    /// <summary>Real seconds after opening in which a tap outside the card is taken for the second tap of a quick double tap.</summary>
    public const float OutsideTapGrace = 0.35f;

    // Editor-set:
    public Button? _closeButton;
    public Button? _playButton;
    public GameObject? _glow;
    public GameObject? _harvestImages;
    public GameObject? _ProdLvl2Images;
    public RtlText? _titleTxt;
    public RtlText? rtl_title_description;
    public RtlText? _infoNormalTxt;
    public RtlText? _infoColorTxt;
    public Color _infoColorHarvest = Color.white;
    public Color _infoColorProductLvl = Color.white;
    /// <summary>The dimmed area round the card; a tap on it closes the popup.</summary>
    public Button? _outsideArea;

    Action? _onPlayClicked;
    VideoAvailabilityHook? _availability;
    Tween? _glowTurn;
    bool _buttonsWired;
    float _shownAt = float.NegativeInfinity;

    VideoAvailabilityHook Availability => _availability ??= new VideoAvailabilityHook(_ => RefreshPlayButton());

    public bool IsShown => gameObject.activeInHierarchy;
    public bool IsFollowingAvailability => Availability.Active;

    protected override void Start() => WireButtons();

    protected override void OnEnable() => FollowAvailability();

    protected override void OnDisable()
    {
        Availability.Stop();
        _glowTurn.Kill();
        _glowTurn = null;
    }

    protected override void Update()
    {
        if (UISceneView.ClaimEscapeBelowScreens()) Close();
    }

    // ---- interface --------------------------------------------------------------------------------

    public void Show(VideoRequestType requestVideo, Action? onPlayClicked, int time)
    {
        AnalyticsManager.LogOpenUI(ScreenName);
        gameObject.SetActive(true);
        _shownAt = Time.unscaledTime;
        // Shown before its first frame: the buttons answer at once.
        WireButtons();
        TurnGlow();
        _onPlayClicked = onPlayClicked;
        FollowAvailability();
        switch (requestVideo)
        {
            case VideoRequestType.PlantX2:
                SetContent(_ProdLvl2Images, _harvestImages, _infoColorProductLvl, "ads_desc_prod_lvlup", "upgrade_prodLevel", "ads_title_desc_level2", time);
                break;
            case VideoRequestType.HarvestX2:
                SetContent(_harvestImages, _ProdLvl2Images, _infoColorHarvest, "ads_desc_HarvestX2", "upgrade_harvest", "ads_title_desc_harvest", time);
                break;
        }
    }

    public void Close() => gameObject.SetActive(false);

    // ---- content ----------------------------------------------------------------------------------

    void SetContent(GameObject? shown, GameObject? hidden, Color effectColour, string effectKey, string titleKey, string descriptionKey, int time)
    {
        if (shown.Alive()) shown.SetActive(true);
        if (hidden.Alive()) hidden.SetActive(false);
        AlertView.SetText(_infoNormalTxt, Text("ads_desc_Main", time));
        if (_infoColorTxt.Alive()) _infoColorTxt.color = effectColour;
        AlertView.SetText(_infoColorTxt, Text(effectKey));
        AlertView.SetText(_titleTxt, Text(titleKey));
        AlertView.SetText(rtl_title_description, Text(descriptionKey));
    }

    static string Text(string key, params object?[] args) =>
        LocalizationManager.instance is { } table ? table.GetString(key, args) : "";

    void TurnGlow()
    {
        if (!_glow.Alive()) return;
        _glow.SetActive(true);
        _glowTurn.Kill();
        var glow = _glow.transform;
        glow.localEulerAngles = Vector3.Zero;
        // Clockwise, one turn at an even pace, then again from the start.
        _glowTurn = glow.DOLocalRotate(new Vector3(0f, 0f, -360f), GlowTurnSeconds, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
    }

    // ---- availability and buttons -------------------------------------------------------------------

    // Follows the manager there is now, whichever was followed before.
    void FollowAvailability()
    {
        Availability.Start();
        RefreshPlayButton();
    }

    public bool CanPlay => _onPlayClicked != null && VideoAdManager.instance is { isVideoAvailable: true };

    void RefreshPlayButton()
    {
        if (_playButton.Alive()) _playButton.gameObject.SetActive(CanPlay);
    }

    void WireButtons()
    {
        if (_buttonsWired) return;
        _buttonsWired = true;
        _closeButton?.onClick.AddListener(Close);
        _outsideArea?.onClick.AddListener(OnOutsideTapped);
        _playButton?.onClick.AddListener(Play);
    }

    // A quick double tap on a power-up button would otherwise close the card it has just opened.
    void OnOutsideTapped()
    {
        if (Time.unscaledTime - _shownAt >= OutsideTapGrace) Close();
    }

    void Play()
    {
        if (VideoAdManager.instance is not { isVideoAvailable: true }) return;
        _onPlayClicked?.Invoke();
        Close();
    }
}
