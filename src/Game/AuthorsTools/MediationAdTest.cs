using Engine;
using Engine.Services;
using Engine.UI;

/// <summary>
/// The authors' test screen for the rewarded-video mediation service: one button requests an ad for the zone, the
/// other shows the last one requested, and the status text reports every step and callback. It talks to the
/// service directly, without the rewarded-video manager, and grants nothing.
/// </summary>
public class MediationAdTest : Behaviour
{
    public const string DefaultZone = "test-zone";

    // Editor-set:
    public string _zoneId = DefaultZone;
    public Button? _btn;
    public Button? _btn_show;
    public RtlText? _tmp;
    public IRewardedAdNetwork? _service;

    /// <summary>The identifier of the last successfully requested ad, shared by every test screen.</summary>
    public static string? _adId;

    internal static void ResetStatics() => _adId = null;

    protected override void Start()
    {
        _btn?.onClick.AddListener(Request);
        _btn_show?.onClick.AddListener(Show);
    }

    public void Request()
    {
        Status("Request Called");
        if (_service == null) return;
        _service.RequestRewardedAd(_zoneId,
            adId =>
            {
                LogAndStatus("onRewardedAd requestSuccess adId: " + adId);
                _adId = adId;
            },
            error => LogAndStatus("onRewardedAd requestFailed error: " + error));
    }

    public void Show()
    {
        Status("Show Called");
        if (string.IsNullOrEmpty(_adId) || _service == null) return;
        _service.ShowRewardedAd(_adId,
            () => Status("onRewardedAd impression"),
            () => Debug.Log("onRewardedAd click"),
            state => Status("onRewardedAd close: " + state),
            message => Status("onRewardedAd showFailed: " + message),
            () => Status("onRewardedAd rewarded"));
    }

    void LogAndStatus(string text)
    {
        Debug.Log(text);
        Status(text);
    }

    // The service may answer after the screen has gone.
    void Status(string text)
    {
        if (_tmp.Alive()) _tmp!.text = text;
    }
}
