using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The bonus leaf: it drifts down the farm swaying from side to side, and a tap plants a leaf seed on a free field
/// and takes the leaf away. One that sinks far enough untouched removes itself.
/// </summary>
public partial class Leaf : Behaviour
{
    public const float RemoveAtLocalY = -2000f;
    public const float StepSeconds = 4f;
    public const float SinkPerStep = 100f;

    // Editor-set:
    public Button? _button;
    public GameObject? _image;
    public string _leafName = "p150";

    bool _rightDirection;

    protected override void Start()
    {
        if (_button.Alive()) _button.onClick.AddListener(OnTapped);
        Fall();
    }

    void Fall()
    {
        if (!this.Alive()) return;
        if (transform.localPosition.Y <= RemoveAtLocalY)
        {
            Destroy(gameObject);
            return;
        }
        _rightDirection = !_rightDirection;
        transform.DOLocalMoveY(transform.localPosition.Y - SinkPerStep, StepSeconds).SetEase(Ease.InOutQuad);
        if (_button.Alive())
        {
            var sway = Engine.Random.Range(75, 225);
            _button.transform.DOLocalMoveX(_rightDirection ? sway : -sway, StepSeconds).SetEase(Ease.InOutQuad);
        }
        if (_image.Alive())
            _image.transform.DORotate(new Vector3(0f, 0f, _rightDirection ? 95f : 35f), StepSeconds).SetEase(Ease.InOutQuad).OnComplete(Fall);
        else
            DOVirtual.DelayedCall(StepSeconds, Fall).SetTarget(transform);
    }

    void OnTapped()
    {
        if (GridManager.Instance is not { } grid || grid.FindBestEmptyField(1, null) == null) return;
        var created = PlaceableObjFactory.CreateNewPlaceableObj(_leafName, 1, 1, BuildingType.None, false, null);
        if (created is not ProductModel seed) return;
        seed.SetIfOnlyASeed(true);
        AnalyticsManager.LogLeafCaptured();
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        transform.DOKill();
        if (_button.Alive()) _button.transform.DOKill();
        if (_image.Alive()) _image.transform.DOKill();
    }
}
