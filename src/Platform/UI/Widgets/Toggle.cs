using Engine.EventSystems;

namespace Engine.UI;

/// <summary>An on/off control; in a <see cref="ToggleGroup"/> at most one is on. Its check graphic shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public class ToggleEvent : EngineEvent<bool> { }

    bool _isOn;
    ToggleGroup? _group;

    public ToggleEvent onValueChanged { get; set; } = new();

    /// <summary>The check mark: enabled exactly while the toggle is on.</summary>
    public Graphic? graphic { get; set; }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group != null && isActiveAndEnabled) _group.RegisterToggle(this);
            if (_group != null && _isOn && isActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group.Alive() && _group.isActiveAndEnabled && IsActive())
        {
            // The last one on in a group that cannot be all off stays on.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.allowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, sendCallback);
            }
        }
        ShowCheck();
        if (sendCallback) onValueChanged.Invoke(_isOn);
    }

    void ShowCheck()
    {
        if (graphic.Alive()) graphic.enabled = _isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group.Alive()) _group.RegisterToggle(this);
        ShowCheck();
    }

    protected override void OnDisable()
    {
        if (_group.Alive()) _group.UnregisterToggle(this);
        base.OnDisable();
    }

    protected override void Start()
    {
        if (_group.Alive() && _isOn) _group.NotifyToggleOn(this, sendCallback: false);
        if (_group.Alive()) _group.EnsureValidState();
        ShowCheck();
    }

    void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public class ToggleGroup : Behaviour
{
    List<Toggle> _toggles = new();

    public bool allowSwitchOff { get; set; }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // A copy starts empty; its toggles register as they are enabled.
        _toggles = new List<Toggle>();
    }

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !t.Alive()) continue;
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>Without switch-off, makes sure one toggle is on (the first) and at most one.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].isOn = true;
        var on = ActiveToggles().ToList();
        for (var i = 1; i < on.Count; i++) on[i].SetIsOnWithoutNotify(false);
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.Alive() && t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.Alive() && t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => ActiveToggles().FirstOrDefault();

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
        finally { allowSwitchOff = old; }
    }

    protected override void OnEnable() => EnsureValidState();
}
