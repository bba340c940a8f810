using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// A short notice that a part of the game is not built yet, shown over every screen where a tap would open it. It
/// takes no taps and fades out by itself; a second tap while it shows starts its time again.
/// </summary>
public class ComingSoonNotice : Behaviour
{
    public const string TextKey = "screen_coming_soon";

    // Editor-set:
    public RtlText? _text;
    public CanvasGroup? _group;
    public RectTransform? _panel;
    public float _showDuration = 1.6f;
    public float _fadeDuration = 0.4f;

    static ComingSoonNotice? _instance;

    internal static void ResetStatics() => _instance = null;

    /// <summary>The notice while it shows, else null.</summary>
    public static ComingSoonNotice? Showing => _instance.Alive() && _instance.gameObject.activeSelf ? _instance : null;

    /// <summary>Shows the notice, made on first use in the scene that is open.</summary>
    public static void Show()
    {
        if (!_instance.Alive()) _instance = ComingSoonNoticePart.Build();
        _instance.Play();
    }

    void Play()
    {
        if (_text.Alive()) _text.text = AlertView.GetLocalizedString(TextKey);
        gameObject.SetActive(true);
        if (_group is not { } group || !group.Alive()) return;
        group.DOKill();
        group.alpha = 1f;
        if (_panel is { } panel && panel.Alive())
        {
            panel.DOKill(true);
            panel.DOPunchScale(new Vector3(0.08f, 0.08f, 0f), 0.25f, 4, 0.5f).SetUpdate(true);
        }
        // Real time: it goes away also while the game's clock is stopped.
        group.DOFade(0f, _fadeDuration).SetDelay(_showDuration).SetUpdate(true).OnComplete(() => gameObject.SetActive(false));
    }
}
