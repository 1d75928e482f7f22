namespace Lifeline.Engine.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/>, shows or hides the check mark <see cref="CheckMark"/> and runs
/// <see cref="OnValueChanged"/> with the new value. Toggles of one <see cref="UIToggleGroup"/> behave as radio
/// buttons. Setting <see cref="IsOn"/> directly changes the state without running the callback.
/// </summary>
public sealed class UIToggle : UISelectable
{
    public bool IsOn = true;
    /// <summary>The check mark, visible while on.</summary>
    public UIGraphic? CheckMark;
    public UIToggleGroup? Group;
    public SceneEvent<bool> OnValueChanged = new();

    private UIToggleGroup? _joined;

    /// <summary>Sets the state and runs <see cref="OnValueChanged"/> when it changed.</summary>
    public void SetIsOn(bool value) => Set(value, notify: true);

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (IsOn == value) return;
        var group = Group;
        // A radio group that may not be empty keeps its last toggle on.
        if (!value && group != null && group.IsActiveAndEnabled && !group.AllowSwitchOff && !group.AnyOtherOn(this)) return;
        IsOn = value;
        ShowCheckMark();
        if (value && group != null && group.IsActiveAndEnabled) group.TurnOthersOff(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void Clicked(UIPointerEvent e) => SetIsOn(!IsOn);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Join();
        ShowCheckMark();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _joined?.Leave(this);
        _joined = null;
    }

    protected internal override void OnUpdate()
    {
        base.OnUpdate();
        if (!ReferenceEquals(_joined, Group)) Join();
        ShowCheckMark();
    }

    private void Join()
    {
        _joined?.Leave(this);
        _joined = Group;
        _joined?.Enter(this);
    }

    private void ShowCheckMark()
    {
        var mark = CheckMark;
        if (mark != null) mark.ToggleAlpha = IsOn ? 1f : 0f;
    }

    protected internal override void CopyFrom(Component source, Cloning.CloneMap map)
    {
        base.CopyFrom(source, map);
        _joined = null;
    }
}

/// <summary>Makes its toggles exclusive: turning one on turns the others off.</summary>
public sealed class UIToggleGroup : Component
{
    /// <summary>When false, the last toggle that is on cannot be switched off by the player.</summary>
    public bool AllowSwitchOff;

    private readonly List<UIToggle> _toggles = new();

    public IReadOnlyList<UIToggle> Toggles => _toggles;

    /// <summary>The first toggle that is on, or null.</summary>
    public UIToggle? ActiveToggle
    {
        get
        {
            foreach (var t in _toggles)
                if (t.IsOn) return t;
            return null;
        }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            for (int i = 0; i < _toggles.Count; i++)
                if (notify) _toggles[i].SetIsOn(false); else _toggles[i].SetIsOnWithoutNotify(false);
        }
        finally { AllowSwitchOff = allow; }
    }

    internal void Enter(UIToggle toggle)
    {
        if (_toggles.Contains(toggle)) return;
        _toggles.Add(toggle);
        // A second toggle that arrives on in a group gives way to the one already on.
        if (toggle.IsOn && AnyOtherOn(toggle)) toggle.SetIsOnWithoutNotify(false);
    }

    internal void Leave(UIToggle toggle) => _toggles.Remove(toggle);

    internal bool AnyOtherOn(UIToggle toggle)
    {
        foreach (var t in _toggles)
            if (!ReferenceEquals(t, toggle) && t.IsOn) return true;
        return false;
    }

    internal void TurnOthersOff(UIToggle on, bool notify)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (ReferenceEquals(t, on) || !t.IsOn) continue;
            if (notify) t.SetIsOn(false); else t.SetIsOnWithoutNotify(false);
        }
    }
}
