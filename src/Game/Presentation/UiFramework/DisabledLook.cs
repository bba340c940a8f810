using Engine;
using Engine.UI;

/// <summary>
/// The game's one look of a button that cannot act now: while its button is not interactable (by itself or through
/// a canvas group) its skin gives way to the disabled skin, and its own comes back when it can act again. The press
/// tint of the button's colours still applies on top.
/// </summary>
public class DisabledLook : Behaviour
{
    // Editor-set:
    public Button? _button;
    public Image? _skin;
    public Sprite? _disabledSkin;

    Sprite? _ownSkin;
    bool _showsDisabled;

    public bool ShowsDisabled => _showsDisabled;

    protected override void OnEnable() => Apply();

    // After the buttons' own updates, so a button switched off this frame is drawn grey this frame.
    protected override void LateUpdate() => Apply();

    void Apply()
    {
        if (!_button.Alive() || !_skin.Alive()) return;
        var disabled = !_button.IsInteractable();
        if (disabled == _showsDisabled) return;
        _showsDisabled = disabled;
        if (disabled)
        {
            _ownSkin = _skin.sprite;
            _skin.sprite = _disabledSkin;
        }
        else _skin.sprite = _ownSkin;
    }
}
