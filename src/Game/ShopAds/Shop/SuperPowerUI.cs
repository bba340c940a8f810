// Placeholder until the shop and rewarded videos exist: only what the farm calls today.

using Engine;
using Engine.UI;

/// <summary>One power-up button of the farm screen bound to its power-up.</summary>
public class SuperPowerUI : Behaviour
{
    // Editor-set:
    public Button? _button;

    SuperPower? _power;
    Action? _onEnd;
    bool _locked;
    bool _wired;

    public SuperPower? Power => _power;

    /// <summary>Binds the button; without rewarded videos it only reports its normal mode while the power-up is off.</summary>
    public void Init(SuperPower power, VideoDescriptionView? description, Action? activation, Action? end)
    {
        _power = power;
        _onEnd = end;
        if (!power.isActivate) _onEnd?.Invoke();
        if (_button.Alive() && !_wired)
        {
            _button.onClick.AddListener(OnClicked);
            _wired = true;
        }
        Apply();
    }

    // A power-up starts after a rewarded video, and there are none yet.
    static void OnClicked()
    {
        Debug.LogWarning("Power-ups start after a rewarded video, which is not in the game yet.");
        ComingSoonNotice.Show();
    }

    public void SetInteractionLocked(bool locked)
    {
        _locked = locked;
        Apply();
    }

    void Apply()
    {
        if (_button.Alive()) _button.interactable = !_locked;
    }
}
