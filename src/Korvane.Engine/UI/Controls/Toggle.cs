namespace Korvane.Engine;

/// <summary>
/// An on/off control: a click flips it (within a group that does not allow switching off, the one
/// that is on stays on). Its <see cref="Graphic"/> (a check mark) shows only while it is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;
    private Graphic? graphic;

    public Event<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The mark shown while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ShowMark();
        }
    }

    /// <summary>The group in which at most one toggle is on.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value))
            {
                return;
            }

            group?.Unregister(this);
            group = value;
            if (group is not null && IsActiveAndEnabled)
            {
                group.Register(this);
                if (isOn)
                {
                    group.NotifyToggleOn(this);
                }
            }
        }
    }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/> (the group still keeps one on).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Flips the toggle from code, with the same conditions as a click.</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            IsOn = !isOn;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (group is not null)
        {
            group.Register(this);
            if (isOn)
            {
                group.NotifyToggleOn(this);
            }
        }

        ShowMark();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        // The last one on in a group that must keep one on cannot be switched off.
        if (!value && group is { AllowSwitchOff: false } g && IsActiveAndEnabled && g.IsRegistered(this) && !g.AnyOtherOn(this))
        {
            return;
        }

        isOn = value;
        if (isOn && group is not null && IsActiveAndEnabled)
        {
            group.NotifyToggleOn(this, notify);
        }

        ShowMark();
        if (notify)
        {
            OnValueChanged.Invoke(isOn);
        }
    }

    private void ShowMark()
    {
        if (graphic is not null && !graphic.IsDestroyed)
        {
            graphic.Enabled = isOn;
        }
    }

    internal void SetFromGroup(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        ShowMark();
        if (notify)
        {
            OnValueChanged.Invoke(isOn);
        }
    }
}
