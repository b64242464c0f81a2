namespace Engine;

/// <summary>A button: a left click (or submit while selected) on an interactable button runs <see cref="Clicked"/>.</summary>
public sealed class UiButton : UiWidget, IUiPointerClick, IUiSubmit
{
    public readonly Listeners Clicked = new();

    /// <summary>Clicks the button from code: the listeners run when it is interactive.</summary>
    public void Click()
    {
        if (IsInteractive) Clicked.Invoke();
    }

    public void PointerClick(PointerEventRecord e)
    {
        if (e.Button == MouseButton.Left) Click();
    }

    public void Submit(UiEventRecord e) => Click();
}

/// <summary>An on/off switch, shown by <see cref="Checkmark"/>, optionally one of a <see cref="UiToggleGroup"/>.</summary>
public sealed class UiToggle : UiWidget, IUiPointerClick, IUiSubmit
{
    [Serialized] private bool _isOn;
    [Serialized] private UiToggleGroup? _group;

    /// <summary>Shown while on.</summary>
    public UiGraphic? Checkmark;

    /// <summary>Runs with the new state on every change.</summary>
    public readonly Listeners<bool> ValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public UiToggleGroup? Group
    {
        get => _group ? _group : null;
        set
        {
            Group?.Leave(this);
            _group = value;
            if (IsActiveAndEnabled) value?.Join(this);
        }
    }

    public void SetWithoutNotify(bool on) => Set(on, notify: false);

    public void PointerClick(PointerEventRecord e)
    {
        if (e.Button == MouseButton.Left) Flip();
    }

    public void Submit(UiEventRecord e) => Flip();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Group?.Join(this);
        ShowMark();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Group?.Leave(this);
    }

    private void Flip()
    {
        if (!IsInteractive) return;
        // In a group that must keep one on, the one that is on stays on.
        if (_isOn && Group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    private void Set(bool on, bool notify)
    {
        if (_isOn == on) return;
        _isOn = on;
        ShowMark();
        if (on) Group?.TurnedOn(this, notify);
        if (notify) ValueChanged.Invoke(on);
    }

    private void ShowMark()
    {
        if (Checkmark is { } mark && mark) mark.Enabled = _isOn;
    }
}

/// <summary>Toggles of which at most one is on; unless <see cref="AllowSwitchOff"/>, the one on cannot be switched off by a click.</summary>
public sealed class UiToggleGroup : Component
{
    private readonly List<UiToggle> _members = [];

    public bool AllowSwitchOff;

    public IReadOnlyList<UiToggle> Members => _members;

    internal void Join(UiToggle toggle)
    {
        if (!_members.Contains(toggle)) _members.Add(toggle);
    }

    internal void Leave(UiToggle toggle) => _members.Remove(toggle);

    internal void TurnedOn(UiToggle on, bool notify)
    {
        foreach (var other in _members.ToArray())
        {
            if (ReferenceEquals(other, on) || !other.IsOn) continue;
            if (notify) other.IsOn = false;
            else other.SetWithoutNotify(false);
        }
    }
}
