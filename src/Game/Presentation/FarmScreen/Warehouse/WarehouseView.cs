using Engine;
using Engine.UI;

/// <summary>
/// The warehouse: a row for every product the farm holds, with its picture and count, taken when the screen opens
/// (it is not refreshed while open), and in the authors' test mode a button that fills the warehouse.
/// </summary>
public class WarehouseView : UISceneView
{
    // Editor-set:
    public WarehouseProductItemView? _itemObj;
    public Transform? _productsListParent;
    public Button? _fillTest;

    public override void ManualStart()
    {
        base.ManualStart();
        if (GameManager.instance?.player is { Farm: not null } player && _itemObj.Alive())
        {
            foreach (var (name, count) in player.GetWarehouseInfo())
            {
                if (count <= 0) continue;
                var row = Instantiate(_itemObj, _productsListParent);
                row.gameObject.SetActive(true);
                row.Init(name, count);
            }
        }

        if (!_fillTest.Alive()) return;
        var tool = DesignTestTool.instance;
        _fillTest.gameObject.SetActive(tool.Alive() && tool.IsinTestProccess);
        _fillTest.onClick.RemoveAllListeners();
        _fillTest.onClick.AddListener(() =>
        {
            if (DesignTestTool.instance is { IsinTestProccess: true } t) t.IncreaseAMountOfWarehouseProduct();
        });
    }
}

/// <summary>One row of the warehouse: the product's picture and how many are stored.</summary>
public class WarehouseProductItemView : Behaviour
{
    // Editor-set:
    public Image? _productImage;
    public TextLocalization? _productCount;

    public void Init(string productName, int count)
    {
        if (_productCount.Alive()) _productCount.SetText(false, count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (_productImage.Alive()) _productImage.sprite = FarmViews.Sprites.GetProductSprite(productName);
    }
}
