/*
 * Animates the entries of the level-up screen's two lists. Each item has a preview call, which
 * fills it without motion, and a later call that plays it and reports the end through a callback.
 * LevelUpView passes its own next step as that callback, so the items play one after another.
 */
using Economy;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>One prize of the level-up screen: its currency icon and the amount counting up from 0 while the icon pulses.</summary>
public class LevelUpRewardItemView : Behaviour
{
    // Editor-set:
    public GameObject? _coin;
    public Image? _rewardIcon;
    public TextGraphic? _rewardAmount;
    public float _countAnimationTime = 2f;
    public float _bounceScale = 1.4f;
    public float _bounceAnimationTime = 0.3f;

    bool _shouldBounce;
    Action? _onFinish;

    public string AmountText => _rewardAmount.Alive() ? _rewardAmount.text : "";

    public void SetRewardPreview(CurrencyType currencyType)
    {
        SetRewardIcon(currencyType);
        SetAmount(0);
    }

    public void SetReward(CurrencyType currencyType, int amount, Action onFinish)
    {
        _onFinish = onFinish;
        SetRewardIcon(currencyType);
        // Set before the first pulse, because BounceRewardIcon returns at once while it is false.
        _shouldBounce = true;
        BounceRewardIcon();
        // Counts evenly and drops fractions: an amount of 250 over 2 seconds shows 125 after one
        // second.
        DOTween.To(v => SetAmount((int)v), 0f, amount, Math.Max(0f, _countAnimationTime))
            .SetEase(Ease.Linear).SetTarget(this).OnComplete(() =>
            {
                SetAmount(amount);
                OnCountEnd();
            });
    }

    void SetRewardIcon(CurrencyType currencyType)
    {
        var icon = GetRewardIcon();
        if (!icon.Alive()) return;
        var sprite = SpriteProvider.Instance?.GetCurrenciesSprite(currencyType);
        icon.sprite = sprite;
        icon.enabled = sprite != null;
    }

    void SetAmount(int amount)
    {
        if (_rewardAmount.Alive()) _rewardAmount.text = amount.ToString();
    }

    /// <summary>
    /// Passes itself on as the end of each pulse, so icon and sound repeat until OnCountEnd clears
    /// the flag; a pulse already running then plays out.
    /// </summary>
    void BounceRewardIcon()
    {
        if (!_shouldBounce) return;
        AudioManager.Instance?.PlaySFX(AudioClipType.CoinReward);
        var target = GetRewardIcon() is { } icon && icon.Alive() ? icon.transform : _coin.Alive() ? _coin.transform : null;
        if (target == null) return;
        // The punch is the part above normal size: a scale of 1.4 gives 0.4, and a scale below 1
        // gives none.
        target.DOPunchScale(Vector3.One * (Math.Max(1f, _bounceScale) - 1f), Math.Max(0f, _bounceAnimationTime)).OnComplete(BounceRewardIcon);
    }

    Image? GetRewardIcon()
    {
        if (!_rewardIcon.Alive() && _coin.Alive()) _rewardIcon = _coin.GetComponent<Image>();
        return _rewardIcon;
    }

    void OnCountEnd()
    {
        _shouldBounce = false;
        _onFinish?.Invoke();
    }
}

/// <summary>One product the new level unlocks: hidden until its turn, then shown with a pop.</summary>
public class LevelUpUnlockedProductItemView : Behaviour
{
    // Editor-set:
    public Image? _productImage;
    public TextGraphic? _productName;

    public CanvasGroup? Group => GetComponent<CanvasGroup>();

    public void SetProductPreview(string productName)
    {
        Set(productName);
        // Transparent but still active, so the item keeps its place in the grid.
        if (Group is { } group) group.alpha = 0f;
    }

    public void SetProduct(string productName, Action onFinish)
    {
        Set(productName);
        if (Group is { } group) group.alpha = 1f;
        AudioManager.Instance?.PlaySFX(AudioClipType.NewProduct);
        if (!_productImage.Alive())
        {
            // Without a picture there is no tween to wait for, so the end is reported at once and
            // the list goes on.
            onFinish();
            return;
        }
        _productImage.transform.DOPunchScale(Vector3.One * 0.15f, 1f).OnComplete(() => onFinish());
    }

    void Set(string productName)
    {
        if (_productImage.Alive()) _productImage.sprite = FarmViews.Sprites.GetProductSprite(productName);
        if (_productName.Alive()) _productName.text = AlertView.GetLocalizedString(productName);
    }
}
