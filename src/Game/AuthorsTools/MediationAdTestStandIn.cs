using Engine.Tasks;

/// <summary>
/// The least stand-in for the mediation service until the real one is connected to the test screen: a request
/// is answered after a moment with a new ad identifier ("stand-in-ad-N"), and a show plays out as a watched ad:
/// impression, reward, then closed as "Completed".
/// </summary>
public sealed class MediationAdTestStandIn : IMediationAdTestService
{
    const float AnswerSeconds = 0.5f;
    int _requests;

    public void RequestRewardedAd(string zoneId, Action<string> onSuccess, Action<string> onFailure) =>
        AnswerAsync(() => onSuccess("stand-in-ad-" + ++_requests)).Forget();

    public void ShowRewardedAd(string adId, Action onImpression, Action onClick, Action<string> onClosed, Action<string> onShowFailed, Action onReward) =>
        ShowAsync(onImpression, onClosed, onReward).Forget();

    static async Task AnswerAsync(Action answer)
    {
        await EngineTask.Delay(AnswerSeconds, ignoreTimeScale: true);
        answer();
    }

    static async Task ShowAsync(Action onImpression, Action<string> onClosed, Action onReward)
    {
        await EngineTask.Delay(AnswerSeconds, ignoreTimeScale: true);
        onImpression();
        await EngineTask.Delay(AnswerSeconds * 2, ignoreTimeScale: true);
        onReward();
        await EngineTask.Delay(AnswerSeconds, ignoreTimeScale: true);
        onClosed("Completed");
    }
}
