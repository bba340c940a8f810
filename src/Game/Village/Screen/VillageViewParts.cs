using Economy;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>What the village's slots and panels do alike: their texts, the requirement test and the bobbing arrow.</summary>
public static class VillageViewParts
{
    /// <summary>The table's text of the key; empty for no key, the key itself while the table lacks it.</summary>
    public static string Localized(string? key) => AlertView.GetLocalizedString(key);

    // The farm panels' helpers, so the village's panels read the same.
    public static void SetText(TextGraphic? label, string text) => BuildingPanelParts.SetText(label, text);
    public static void SetActive(GameObject? go, bool active) => BuildingPanelParts.SetActive(go, active);
    public static void SetActive(Component? c, bool active) => BuildingPanelParts.SetActive(c, active);

    /// <summary>The button runs <paramref name="action"/> and nothing else wired before.</summary>
    public static void Wire(Button? button, Action action)
    {
        if (!button.Alive()) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    public static void SetColor(TextGraphic? label, Color color)
    {
        if (label.Alive()) label.color = color;
    }

    /// <summary>The player holds at least <paramref name="price"/> of the currency; only cash, coins and gems count.</summary>
    public static bool Affords(PlayerModel? player, CurrencyType currency, int price)
    {
        if (player == null) return false;
        var held = currency switch
        {
            CurrencyType.Cash => player.Cash,
            CurrencyType.Coin => player.Coin,
            CurrencyType.Gem => player.Gem,
            _ => -1L,
        };
        return held >= 0 && held >= price;
    }

    /// <summary>A whole number in Persian digits kept left to right.</summary>
    public static string Number(int value) => TimeManager.FormatPersianNumberLeftToRight(value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A countdown in the clock format, Persian digits kept left to right.</summary>
    public static string Clock(int seconds) => TimeManager.ConvertToTimeFormat(seconds, true, true);

    /// <summary>Opens the popup unless it is loading or open already, so a double click opens one.</summary>
    public static bool OpenPopupOnce(GUIScenes scene, Action onLoaded)
    {
        var gui = GuiManager.Instance;
        if (gui.IsLoading(scene) || SceneManager.GetSceneByName(scene.ToString()).isLoaded) return false;
        return gui.OpenUIScene(scene, onLoaded);
    }

    public static void SubscribeWallet(OnCoinValueChanged handler)
    {
        UnsubscribeWallet(handler);
        PlayerModel.onCashValueChanged += handler;
        PlayerModel.onCoinValueChanged += handler;
        PlayerModel.onGemValueChanged += handler;
    }

    public static void UnsubscribeWallet(OnCoinValueChanged handler)
    {
        PlayerModel.onCashValueChanged -= handler;
        PlayerModel.onCoinValueChanged -= handler;
        PlayerModel.onGemValueChanged -= handler;
    }
}

/// <summary>
/// The arrow that bobs over something the player can now afford: up by an amount and back, endlessly, from the
/// place it was given; stopping puts it back there and hides it.
/// </summary>
public sealed class BobbingIndicator
{
    readonly Transform? _target;
    readonly Vector3 _start;
    Tween? _tween;

    public BobbingIndicator(GameObject? indicator)
    {
        _target = indicator.Alive() ? indicator.transform : null;
        _start = _target?.localPosition ?? Vector3.Zero;
    }

    public bool IsMoving => _tween.IsActive();

    public void Play(float amount, float duration, Ease ease)
    {
        if (_target == null || !_target.Alive() || IsMoving) return;
        _target.localPosition = _start;
        _target.gameObject.SetActive(true);
        _tween = _target.DOLocalMoveY(_start.Y + amount, Math.Max(0.01f, duration)).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
    }

    public void Stop()
    {
        _tween?.Kill();
        _tween = null;
        if (_target == null || !_target.Alive()) return;
        _target.localPosition = _start;
        _target.gameObject.SetActive(false);
    }
}

/// <summary>
/// A countdown's bar that fills smoothly between the one-second ticks: a later target on the same maximum leaves the
/// running fill alone; a new maximum, a target that went back or a bar not yet set starts it again from the target.
/// </summary>
public sealed class SmoothProgressBar
{
    Tween? _tween;
    float _target;
    bool _initialized;

    public float Target => _target;

    public void Set(Slider? bar, float maximum, float target, bool ignoreTimeScale = false)
    {
        if (!bar.Alive()) return;
        maximum = Math.Max(0f, maximum);
        target = Math.Clamp(target, 0f, maximum);
        var running = _tween.IsActive();
        if (_initialized && Approximately(bar.maxValue, maximum) && target >= _target && running)
        {
            _target = target;
            return;
        }
        _tween?.Kill();
        _tween = null;
        bar.maxValue = maximum;
        bar.value = target;
        _target = target;
        _initialized = true;
        if (maximum - target > 0f)
            _tween = bar.DOValue(maximum, maximum - target).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).OnComplete(() => _tween = null);
    }

    public void Reset(Slider? bar = null)
    {
        _tween?.Kill();
        _tween = null;
        _initialized = false;
        _target = 0f;
        if (bar.Alive()) bar.value = 0f;
    }

    static bool Approximately(float a, float b) => Math.Abs(a - b) <= Math.Max(Math.Max(Math.Abs(a), Math.Abs(b)) * 1e-6f, float.Epsilon * 8);
}

/// <summary>
/// A tap as the slots count it: pressed and released within the drag threshold, and no drag between, so a drag of
/// the map that starts on a building does not also open it.
/// </summary>
public struct TapTracker
{
    bool _pressed;
    Vector2 _pressPosition;
    int _pointerId;

    public void Press(Engine.EventSystems.PointerEventData e)
    {
        _pressed = true;
        _pressPosition = e.position;
        _pointerId = e.pointerId;
    }

    public void Forget() => _pressed = false;

    /// <summary>True when this release ends a tap begun by the same pointer.</summary>
    public bool Release(Engine.EventSystems.PointerEventData e)
    {
        if (!_pressed || e.pointerId != _pointerId) return false;
        _pressed = false;
        if (e.dragging) return false;
        var threshold = Engine.EventSystems.EventSystem.current is { } system ? system.pixelDragThreshold : 5;
        return Vector2.Distance(_pressPosition, e.position) <= threshold;
    }
}
