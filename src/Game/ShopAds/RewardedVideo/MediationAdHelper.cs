/*
 * Loading and showing meet in one ad id: RequestAd fills it when the network answers, and Play
 * hands it to the network to be shown. An outcome of Play, be it no ad, a failed show or a closed
 * ad, goes through SendResult, which answers the caller, drops the id and requests the next ad.
 * Two flags keep a request from starting while another is pending or an ad is on screen.
 */
using Engine;
using Engine.Services;

/// <summary>
/// Outside advertisers' rewarded videos through the device's ad network. It keeps one ad loaded: it asks for one
/// when initialised, after every show, and whenever an availability check finds none.
/// </summary>
public class MediationAdHelper : BaseVideoAd
{
    public const string ServiceName = "Mediation";

    // Editor-set:
    public string zoneId = "e71c4b9d03f5a2c8b6d1e0f7";

    string? adId;
    /// <summary>
    /// Set together with adId but not cleared with it, so the shown ad can still be named after its
    /// id is dropped.
    /// </summary>
    string? adToken;
    bool isRequesting;
    bool isShowing;
    bool didEarnReward;
    Action<bool>? playResult;

    /// <summary>The network asked; replaceable for tests, the engine's own otherwise.</summary>
    public IRewardedAdNetwork? network;

    IRewardedAdNetwork Network => network ?? RewardedAds.Network;

    internal bool HasLoadedAd => !string.IsNullOrEmpty(adId);

    public override void Initialize() => RequestAd();

    public override void IsAdAvailable(Action<bool> result)
    {
        var loaded = HasLoadedAd;
        result(loaded);
        // The caller has already been told false; the ad requested here can only serve a later
        // check.
        if (!loaded) RequestAd();
    }

    public override void Play(Action<bool> result, VideoRequestType requestType)
    {
        playResult = result;
        LastRequestType = requestType;
        if (!HasLoadedAd)
        {
            Debug.Log("[mediation] The rewarded ad is not ready.");
            SendResult(false);
            return;
        }
        isShowing = true;
        didEarnReward = false;
        Debug.Log("[mediation] Showing rewarded ad " + adId + ".");
        Network.ShowRewardedAd(adId!,
            onImpression: () => { },
            onClick: () => { },
            onClosed: OnClosed,
            onShowFailed: error =>
            {
                Debug.Log("[mediation] The rewarded ad could not be shown: " + error);
                isShowing = false;
                SendResult(false);
            },
            onReward: () =>
            {
                Debug.Log("[mediation] The rewarded ad earned its reward.");
                // Only noted here; the caller hears of it when the ad closes.
                didEarnReward = true;
            });
    }

    void OnClosed(RewardedAdCompletion state)
    {
        // Either signal is enough: a reward reported earlier still counts when the closing state
        // is not Completed.
        didEarnReward = didEarnReward || IsCompletedReward(state);
        Debug.Log("[mediation] The rewarded ad closed: " + state + ", rewarded " + didEarnReward + ".");
        // Must precede SendResult, whose RequestAd returns at once while isShowing is true.
        isShowing = false;
        SendResult(didEarnReward);
    }

    public override string GetAdToken() => adToken ?? "";

    public override string GetServiceName() => ServiceName;

    public override bool IsPlatformSupported() => true;

    public void ClearLoadedAd() => adId = null;

    public static bool IsCompletedReward(RewardedAdCompletion state) => state == RewardedAdCompletion.Completed;

    void RequestAd()
    {
        if (isRequesting || isShowing || string.IsNullOrEmpty(zoneId)) return;
        // Set before the call, so a callback that runs inside it can still clear the flag.
        isRequesting = true;
        Debug.Log("[mediation] Requesting a rewarded ad for zone " + zoneId + ".");
        Network.RequestRewardedAd(zoneId,
            onLoaded: id =>
            {
                isRequesting = false;
                adId = adToken = id;
                Debug.Log("[mediation] Rewarded ad " + id + " loaded.");
            },
            onFailed: error =>
            {
                Debug.Log("[mediation] The rewarded ad request failed: " + error);
                adId = null;
                isRequesting = false;
            });
    }

    void SendResult(bool rewarded)
    {
        if (rewarded) AnalyticsManager.LogVideoAdSucceed(GetServiceName(), LastRequestType);
        var result = playResult;
        // Cleared before the call, so a second outcome for the same show finds no callback to
        // invoke.
        playResult = null;
        result?.Invoke(rewarded);
        ClearLoadedAd();
        RequestAd();
    }
}
