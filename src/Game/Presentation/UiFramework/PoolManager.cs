using Engine;

/// <summary>What the pool needs of a placed object's visual beyond what the models use.</summary>
public interface IPooledProductVisual : IPlacedObjectVisual
{
    /// <summary>Stores the layer the visual moves under while it is dragged.</summary>
    void SetDragLayer(Transform? dragLayer);
    /// <summary>Leaves the drag layer and moves under <paramref name="productsPanel"/>, keeping its world position.</summary>
    void SetParent(Transform? productsPanel);
}

/// <summary>Keeps the visuals of placed objects for reuse: handed out for each object on the farm, given back when it leaves.</summary>
public class PoolManager : Behaviour, IVisualPool
{
    // Editor-set:
    public Transform? _outOfWorldHelper;
    public Transform? _poolProductsParent;
    public Transform? _productsPanel;
    public Transform? _dragLayer;
    /// <summary>A component of the visual template that is an <see cref="IPooledProductVisual"/>.</summary>
    public Component? _productVisualTemplate;
    public List<IPooledProductVisual> _products = new();

    public static PoolManager? Instance => SceneSingleton<PoolManager>.Get();

    protected override void Awake()
    {
        SceneSingleton<PoolManager>.Register(this);
        _products = new List<IPooledProductVisual>();
        if (_poolProductsParent != null)
            for (var i = 0; i < _poolProductsParent.childCount; i++)
                if (_poolProductsParent.GetChild(i).gameObject.GetComponent<IPooledProductVisual>() is { } visual)
                {
                    visual.SetDragLayer(_dragLayer);
                    _products.Add(visual);
                }
        FarmViews.Pool = this;
    }

    protected override void OnDestroy()
    {
        SceneSingleton<PoolManager>.Clear(this);
        FarmViews.Remove(this);
    }

    /// <summary>A visual for a placed object, from the pool (a new one when it is empty), under the farm's panel.</summary>
    public IPooledProductVisual? GetProductVisual()
    {
        if (_products.Count == 0)
        {
            if (CreateVisual() is not { } created) return null;
            created.SetDragLayer(_dragLayer);
            GiveBackProduct(created, 0);
            if (created is Component c) c.transform.localScale = Vector3.One;
        }
        var index = Random.Range(0, _products.Count);
        var visual = _products[index];
        _products.RemoveAt(index);
        visual.SetDragLayer(_dragLayer);
        visual.SetParent(_productsPanel);
        return visual;
    }

    IPooledProductVisual? CreateVisual()
    {
        if (!_productVisualTemplate.Alive())
        {
            Debug.LogError("PoolManager needs a product visual template assigned to make more visuals.");
            return null;
        }
        var copy = Instantiate(_productVisualTemplate.gameObject, _poolProductsParent);
        var visual = copy.GetComponent<IPooledProductVisual>();
        if (visual == null) Debug.LogError($"The product visual template '{_productVisualTemplate.name}' has no component that is a pooled product visual.");
        return visual;
    }

    /// <summary>Takes a visual back: out of the world, under the pool, cleared. The size type changes nothing.</summary>
    public void GiveBackProduct(IPooledProductVisual productVis, int sizeType)
    {
        if (productVis is EngineObject o && !o.Alive()) return;
        productVis.UpdateView(_outOfWorldHelper != null ? _outOfWorldHelper.position : Vector3.Zero);
        if (productVis is Component c && _poolProductsParent != null) c.transform.SetParent(_poolProductsParent, true);
        productVis.Clear();
        if (!_products.Contains(productVis)) _products.Add(productVis);
    }

    IPlacedObjectVisual? IVisualPool.GetProductVisual() => GetProductVisual();

    void IVisualPool.GiveBackProduct(IPlacedObjectVisual visual)
    {
        if (visual is IPooledProductVisual pooled) GiveBackProduct(pooled, 0);
        else Debug.LogError($"{visual.GetType().Name} cannot go back to the pool: it is not a pooled product visual.");
    }
}
