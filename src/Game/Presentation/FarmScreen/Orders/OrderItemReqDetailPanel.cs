using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// An order card's detail panel: one row per product with what the warehouse holds against what the order needs,
/// red and without a tick while short. Every row's count takes the width of the widest count.
/// </summary>
public class OrderItemReqDetailPanel : Behaviour
{
    public const string NoLineError = "Index Of Products In OrderItemReqDetailPanel Cant Be -1";
    public const string ShortFormat = "<color=red>{0}</color> / {1}";
    public const string EnoughFormat = "<color=green>{0}</color> / {1}";
    const string MeasureFormat = "{0} / {1}";

    // Editor-set:
    public OrderItemReqDetail?[]? _orderDetails;
    public RectTransform? _rect_measurement;
    public TextLocalization? _txtl_measurement;
    public GameObject? _gobj_measurement;
    public RectTransform? _rect_mainPanel;
    public RectTransform? _rect_buttonPanel;
    public RectTransform? _rect_measurePanel;

    OrderProductInfo[] _products = [];
    int[] _currentAmounts = [];

    public bool IsActive { get; private set; }

    public void ActivatePanel(OrderProductInfo[] products, int[] currentAmounts)
    {
        _products = products;
        _currentAmounts = currentAmounts;
        gameObject.SetActive(true);

        var widest = WidestLine(products, currentAmounts);
        if (widest < 0)
        {
            Debug.LogError(NoLineError);
            return;
        }
        _txtl_measurement?.SetText(false, string.Format(CultureInfo.InvariantCulture, MeasureFormat, currentAmounts[widest], products[widest].count));
        if (_gobj_measurement.Alive()) _gobj_measurement.SetActive(true);
        RebuildLayout();

        var width = _rect_measurement.Alive() ? _rect_measurement.rect.width : 0f;
        if (_orderDetails != null)
            for (var j = 0; j < _orderDetails.Length; j++)
            {
                var row = _orderDetails[j];
                if (!row.Alive()) continue;
                var filled = j < products.Length;
                if (filled)
                    row.Fill(products[j].count, AmountAt(j), SpriteProvider.Instance?.GetProductSprite(products[j].productName), width);
                row.gameObject.SetActive(filled);
            }

        if (_gobj_measurement.Alive()) _gobj_measurement.SetActive(false);
        if (_rect_buttonPanel.Alive() && _rect_measurePanel.Alive())
            _rect_buttonPanel.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, _rect_measurePanel.rect.width);
        RebuildLayout();
        IsActive = true;
    }

    public void DeactivePanel()
    {
        gameObject.SetActive(false);
        IsActive = false;
    }

    int AmountAt(int line) => line < _currentAmounts.Length ? _currentAmounts[line] : 0;

    /// <summary>The line whose held and needed counts together are largest (the first on ties); -1 when all are 0.</summary>
    public static int WidestLine(OrderProductInfo[] products, int[] amounts)
    {
        var best = -1;
        long bestSum = 0;
        for (var i = 0; i < products.Length; i++)
        {
            var sum = (long)products[i].count + (i < amounts.Length ? amounts[i] : 0);
            if (sum > bestSum)
            {
                bestSum = sum;
                best = i;
            }
        }
        return best;
    }

    void RebuildLayout()
    {
        Canvas.ForceUpdateCanvases();
        if (_rect_mainPanel.Alive()) LayoutRebuilder.ForceRebuildLayoutImmediate(_rect_mainPanel);
    }
}

/// <summary>One row of the detail panel: the product, "held / needed" and a tick once enough is held.</summary>
public class OrderItemReqDetail : Behaviour
{
    // Editor-set:
    public GameObject? _tick;
    public Image? _img_product;
    public RectTransform? _rec_count;
    public TextLocalization? _txtl_count;

    public void Fill(int needed, int current, Sprite? product, float width)
    {
        if (_img_product.Alive()) _img_product.sprite = product;
        if (_rec_count.Alive() && width > 0f) _rec_count.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
        var enough = current >= needed;
        if (_tick.Alive()) _tick.SetActive(enough);
        var format = enough ? OrderItemReqDetailPanel.EnoughFormat : OrderItemReqDetailPanel.ShortFormat;
        _txtl_count?.SetText(false, string.Format(CultureInfo.InvariantCulture, format, current, needed));
    }
}

/// <summary>A product icon on a card that is not ready yet.</summary>
public class OrderItemReqProduct : Behaviour
{
    // Editor-set:
    public Image? _image;

    public void Show(Sprite? sprite)
    {
        if (_image.Alive()) _image.sprite = sprite;
    }
}

/// <summary>A requirement cell: the product with its count, or with a tick in place of the count.</summary>
public class OrderProductReqInfo : Behaviour
{
    // Editor-set:
    public Image? _productImage;
    public TextLocalization? _productCount;
    public GameObject? _tick;

    public void Init(string productName, int count)
    {
        ShowProduct(productName);
        _productCount?.SetText(false, count.ToString(CultureInfo.InvariantCulture));
        ShowTick(false);
    }

    public void InitWithTick(string productName)
    {
        ShowProduct(productName);
        ShowTick(true);
    }

    void ShowProduct(string productName)
    {
        if (_productImage.Alive()) _productImage.sprite = SpriteProvider.Instance?.GetProductSprite(productName);
    }

    void ShowTick(bool tick)
    {
        if (_tick.Alive()) _tick.SetActive(tick);
        if (_productCount.Alive()) _productCount.gameObject.SetActive(!tick);
    }
}
