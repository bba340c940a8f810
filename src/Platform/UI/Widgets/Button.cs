using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when tapped (or submitted from the keyboard) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public class ButtonClickedEvent : EngineEvent { }

    public ButtonClickedEvent onClick { get; set; } = new();

    void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
