using Engine.Input;

namespace Engine.UI;

/// <summary>An on/off widget: a click flips it, its checkmark graphic shows only while on; in a group, one is on at a time.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    ToggleGroup? group;
    Graphic? checkmark;

    public Toggle() => OnValueChanged = new UIEvent<bool>(this, "Toggle.OnValueChanged");

    /// <summary>Called with the new state whenever it changes, unless set through <see cref="SetIsOnWithoutNotify"/>.</summary>
    public UIEvent<bool> OnValueChanged { get; }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The checkmark: enabled while on, disabled while off.</summary>
    public Graphic? Graphic
    {
        get => checkmark;
        set
        {
            checkmark = value;
            ShowCheckmark();
        }
    }

    /// <summary>The group this toggle belongs to; joining while on turns the group's other toggles off.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            if (group == null) return;
            group.Register(this);
            if (isOn) group.TurnOthersOff(this, notify: true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !isOn;
    }

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // The last one on in a group that must keep one stays on.
        if (!value && group is { AllowSwitchOff: false }) return;
        isOn = value;
        ShowCheckmark();
        // The old choice reports off before the new one reports on.
        if (value) group?.TurnOthersOff(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void Apply(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        ShowCheckmark();
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowCheckmark()
    {
        if (checkmark.IsAlive()) checkmark.Enabled = isOn;
    }

    protected override void OnDestroy() => group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on; unless switching off is allowed, exactly one once it has started.</summary>
public sealed class ToggleGroup : Behaviour
{
    readonly List<Toggle> toggles = new();

    /// <summary>Lets a click turn the group's only toggle off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle => toggles.Find(t => t.IsOn);

    public bool AnyTogglesOn() => ActiveToggle != null;

    /// <summary>Turns every toggle off, even where switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in toggles.ToArray()) t.Apply(false, notify);
    }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        foreach (var t in toggles.ToArray())
            if (t != on) t.Apply(false, notify);
    }

    protected override void Start() => EnsureValidState();

    /// <summary>Leaves one toggle on (the first on, or the first of all when switching off is not allowed).</summary>
    public void EnsureValidState()
    {
        var on = ActiveToggle;
        if (on != null) TurnOthersOff(on, notify: true);
        else if (!AllowSwitchOff && toggles.Count > 0) toggles[0].IsOn = true;
    }
}
