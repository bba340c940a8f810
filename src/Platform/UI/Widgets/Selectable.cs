using Engine.EventSystems;

namespace Engine.UI;

/// <summary>The colours a selectable's target graphic takes in each state.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    /// <summary>Multiplies every state colour.</summary>
    public float colorMultiplier;
    /// <summary>Seconds a change of state takes to fade in (unscaled time).</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.784f, 0.784f, 0.784f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.784f, 0.784f, 0.784f, 0.502f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the controls the player presses: interactable or not (also through canvas groups), a state (normal,
/// highlighted, pressed, selected, disabled) shown as a tint cross-faded onto the target graphic (its own colour is
/// left alone) and, when asked, a smaller scale while pressed.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    bool _interactable = true;
    Graphic? _targetGraphic;
    Vector3? _restScale;
    SelectionState? _shownState;

    public Transition transition { get; set; } = Transition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;
    /// <summary>Scale of <see cref="scaleTarget"/> while pressed; 1 leaves it alone.</summary>
    public float pressedScale { get; set; } = 1f;
    /// <summary>What the press scale applies to; this object's transform when not set.</summary>
    public Transform? scaleTarget { get; set; }

    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set { _targetGraphic = value; _shownState = null; }
    }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(null);
            ApplyState(instant: false);
        }
    }

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    /// <summary>Interactable, and every canvas group above lets it be.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.Effective(transform).Interactable;

    public bool IsActive() => isActiveAndEnabled;

    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void Awake()
    {
        if (_targetGraphic == null) _targetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState(instant: true);

    protected override void OnDisable()
    {
        isPointerInside = isPointerDown = hasSelection = false;
        if (transition == Transition.ColorTint && _targetGraphic.Alive()) _targetGraphic.CrossFadeColor(Color.white, 0f, true, true);
        RestoreScale();
        _shownState = null;
    }

    /// <summary>Follows changes that send no event, such as a canvas group turning non-interactable.</summary>
    protected override void Update()
    {
        if (currentSelectionState != _shownState) ApplyState(instant: false);
    }

    /// <summary>Shows the current state: the tint (faded or at once) and the press scale.</summary>
    protected void ApplyState(bool instant)
    {
        if (!isActiveAndEnabled) return;
        var state = currentSelectionState;
        if (state == _shownState && !instant) return;
        _shownState = state;
        if (transition == Transition.ColorTint && _targetGraphic.Alive())
        {
            var c = colors;
            var tint = state switch
            {
                SelectionState.Highlighted => c.highlightedColor,
                SelectionState.Pressed => c.pressedColor,
                SelectionState.Selected => c.selectedColor,
                SelectionState.Disabled => c.disabledColor,
                _ => c.normalColor,
            } * c.colorMultiplier;
            _targetGraphic.CrossFadeColor(tint, instant ? 0f : c.fadeDuration, true, true);
        }
        if (state == SelectionState.Pressed && pressedScale != 1f)
        {
            var t = scaleTarget.Alive() ? scaleTarget : transform;
            _restScale ??= t.localScale;
            t.localScale = _restScale.Value * pressedScale;
        }
        else RestoreScale();
    }

    void RestoreScale()
    {
        if (_restScale is not { } rest) return;
        var t = scaleTarget.Alive() ? scaleTarget : transform;
        t.localScale = rest;
        _restScale = null;
    }

    /// <summary>Makes this the selected object of the event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && EventSystem.current is { } es && !es.alreadySelecting) es.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        ApplyState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        ApplyState(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        ApplyState(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        ApplyState(instant: false);
    }
}
