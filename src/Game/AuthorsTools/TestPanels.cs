using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// A layout test: its button gives every label of <see cref="_textList"/> one width, then, a frame apart, moves
/// <see cref="_main"/> out of sight while the objects of <see cref="_objList"/> turn on, and puts it back.
/// </summary>
public class TestRequirementsPanel : Behaviour
{
    public const float TestSize = 200f;
    /// <summary>Far below the screen, where the panel lays itself out unseen.</summary>
    public const float OutOfSightY = 100000f;

    // Editor-set:
    public List<RtlText?> _textList = new();
    public List<GameObject?> _objList = new();
    public RectTransform? _main;
    public Button? _btnTest;
    public RtlText? _txtSizeMes;
    public GameObject? _mesObj;
    public List<RectTransform?> _forceRects = new();

    float _desiredSize;

    protected override void Awake() => _btnTest?.onClick.AddListener(AnotherTest);

    public void AnotherTest()
    {
        _desiredSize = TestSize;
        StartRoutine(Resize());
    }

    IEnumerator Resize()
    {
        foreach (var label in _textList)
            if (label.Alive()) label!.rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, _desiredSize);
        yield return null;
        if (!_main.Alive()) yield break;
        var kept = _main!.anchoredPosition;
        _main.anchoredPosition = new Vector2(kept.X, OutOfSightY);
        foreach (var obj in _objList)
            if (obj.Alive()) obj!.SetActive(true);
        yield return null;
        if (_main.Alive()) _main.anchoredPosition = kept;
    }
}

/// <summary>Its button opens the dialog screen without a dialog, to look at the screen itself.</summary>
public class Test_StartDialog : Behaviour
{
    // Editor-set:
    public Button? _test;

    protected override void Start() => _test?.onClick.AddListener(() => GuiManager.Instance.OpenUIScene(GUIScenes.DialogView));
}

/// <summary>Looks up the first canvas of the loaded scenes when it is made, and does nothing further.</summary>
public class Test_SetCanvasCamera : Behaviour
{
    protected override void Awake() => _ = FindFirstObjectByType<Canvas>();
}
