using Economy;
using Engine;
using Engine.UI;

/// <summary>The alert popup: a header, a body, an OK button and, unless OK-only, a cancel button.</summary>
public class AlertView : UISceneView
{
    // Editor-set:
    public RtlText? _alertBody;
    public RtlText? _alertHeader;
    public Button? _okButton;
    public RtlText? _oklabel;
    public Transform? _OkSinglePosition;
    public Button? _cancelButton;
    public RtlText? _cancelLabel;
    public Canvas? _canvas;

    Action? _okListener;
    bool _answered;
    bool _closed;

    /// <summary>Raised once, as the alert starts to close or is destroyed with its scene.</summary>
    public event Action? Closed;

    bool HasCancel => _cancelButton.Alive() && _cancelButton.gameObject.activeSelf;

    protected override Button? EscapeButton => HasCancel ? _cancelButton : _okButton;

    protected override Button? OutsideClickButton => HasCancel ? _cancelButton : null;

    public void Init(string alertheader, string alertbody, Action? onOK, bool justOk) =>
        Init(alertheader, alertbody, null, onOK, justOk);

    /// <summary>Fills the texts (keys or ready text) and wires OK; <paramref name="bodyArgs"/> fill the body's placeholders.</summary>
    public void Init(string alertheader, string alertbody, object?[]? bodyArgs, Action? onOK, bool justOk)
    {
        SetText(_alertBody, GetLocalizedString(alertbody, bodyArgs ?? Array.Empty<object?>()));
        SetText(_alertHeader, GetLocalizedString(alertheader));

        // A second Init replaces the first one's OK action rather than adding to it.
        if (_okListener != null && _okButton.Alive()) _okButton.onClick.RemoveListener(_okListener);
        _answered = false;
        if (onOK != null)
        {
            if (_cancelButton.Alive()) _cancelButton.gameObject.SetActive(!justOk);
            // However fast OK is pressed, its action runs once: the alert is closing after the first press.
            _okListener = () =>
            {
                if (_answered) return;
                _answered = true;
                onOK();
            };
        }
        else
        {
            if (_cancelButton.Alive()) _cancelButton.gameObject.SetActive(false);
            if (_okButton.Alive() && _OkSinglePosition.Alive())
            {
                _okButton.transform.position = _OkSinglePosition.position;
                _okButton.transform.eulerAngles = Vector3.Zero;
            }
            _okListener = CloseView;
        }
        if (_okButton.Alive()) _okButton.onClick.AddListener(_okListener);
    }

    public const string SellForPriceKey = "sellingproductwithprice";
    public const string SellForNothingKey = "sellingproductfornothing";

    /// <summary>
    /// Confirms a sale: the OK caption names the price with its currency's icon; a sale that pays nothing says so
    /// rather than naming a price of 0.
    /// </summary>
    public void InitSellingProduct(string alertheader, string alertbody, int price, CurrencyType currency, Action? onOK)
    {
        SetText(_oklabel, SellCaption(price, currency));
        Init(alertheader, alertbody, null, onOK, false);
    }

    public static string SellCaption(int price, CurrencyType currency) => price > 0
        ? GetLocalizedString(SellForPriceKey, new Price(currency, price).ToStringSprite())
        : GetLocalizedString(SellForNothingKey);

    /// <summary>Confirms a purchase: the OK caption names the price; OK runs <paramref name="onOK"/> and closes.</summary>
    public void InitConfirmationWithPrice(string alertheader, string alertbody, int price, Action? onOK)
    {
        SetText(_oklabel, GetLocalizedString("buyingproductwithprice", price));
        Init(alertheader, alertbody, null, () =>
        {
            onOK?.Invoke();
            CloseView();
        }, false);
    }

    public override void CloseView()
    {
        RaiseClosed();
        base.CloseView();
    }

    protected override void OnDestroy()
    {
        RaiseClosed();
        base.OnDestroy();
    }

    void RaiseClosed()
    {
        if (_closed) return;
        _closed = true;
        Closed?.Invoke();
    }

    /// <summary>True once OK has run its action.</summary>
    public bool Answered => _answered;

    /// <summary>The localised text of <paramref name="key"/>, or the key itself when there is no such entry (so ready text passes through).</summary>
    public static string GetLocalizedString(string? key, params object?[]? args)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var manager = LocalizationManager.instance;
        if (manager != null && manager.isLocalizationLoaded && manager.ContainKey(key))
            return manager.GetString(key, args ?? Array.Empty<object?>());
        return key;
    }

    public static void SetText(RtlText? field, string value)
    {
        if (field.Alive()) field.text = value;
    }
}
