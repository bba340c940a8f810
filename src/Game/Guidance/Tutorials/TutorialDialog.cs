using Engine;
using Engine.UI;

/// <summary>The tutorial's text panel: one localised line at the top, middle or bottom of the screen.</summary>
public class TutorialDialog : Behaviour
{
    public enum DialogPosType { Up = 0, Down = 1, Mid = 2 }

    // Editor-set:
    public RtlText? _rtlText;
    public Transform? _panel;
    public Transform? _helperUp;
    public Transform? _helperMid;
    public Transform? _helperDown;

    /// <summary>The key of the line on show, or null while hidden.</summary>
    public string? CurrentKey { get; private set; }

    public void SetText(string key, DialogPosType position)
    {
        gameObject.SetActive(true);
        if (_panel.Alive() && Helper(position) is { } helper) _panel.position = helper.position;
        CurrentKey = key;
        // Without the string tables (a bare test scene) the key itself shows.
        if (_rtlText.Alive()) _rtlText.text = LocalizationManager.instance?.GetString(key) ?? key;
    }

    public void Hide()
    {
        CurrentKey = null;
        gameObject.SetActive(false);
    }

    /// <summary>Where rewards fly from while the panel talks: the panel, or this object without one.</summary>
    public Vector3 GetFlyingSourcePosition() => _panel.Alive() ? _panel.position : transform.position;

    Transform? Helper(DialogPosType position)
    {
        var helper = position switch
        {
            DialogPosType.Up => _helperUp,
            DialogPosType.Down => _helperDown,
            _ => _helperMid,
        };
        return helper.Alive() ? helper : null;
    }
}
