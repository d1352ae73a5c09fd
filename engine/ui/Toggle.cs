using Quorvex.Engine.Input;

namespace Quorvex.Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/>, which shows or hides <see cref="Graphic"/> (the check
/// mark) and raises <see cref="OnValueChanged"/> only when the value really changes. In a
/// <see cref="ToggleGroup"/> at most one toggle is on. The authored value is stored under "_isOn".
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic;

    public ToggleGroup? Group;

    public ComponentEvent<bool> OnValueChanged = new();

    [Authored]
    private bool _isOn;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        IsOn = !IsOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UISystem.Ensure()?.Toggles.Add(this);
        ShowCheckMark();
        if (_isOn && ActiveGroup is { } group)
        {
            group.NotifyToggleOn(this, notify: true);
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        UISystem.Current?.Toggles.Remove(this);
    }

    protected internal override void Update()
    {
        base.Update();
        ShowCheckMark();
    }

    internal ToggleGroup? ActiveGroup => Group.IsAlive() && Group.IsActiveAndEnabled ? Group : null;

    internal void Set(bool value, bool notify)
    {
        var old = _isOn;
        if (old == value)
        {
            return;
        }
        _isOn = value;
        var group = ActiveGroup;
        if (group is not null && IsActiveAndEnabled)
        {
            if (_isOn)
            {
                group.NotifyToggleOn(this, notify);
            }
            else if (!group.AllowSwitchOff && !group.AnyTogglesOn())
            {
                // The last toggle on in a group that must keep one stays on.
                _isOn = true;
            }
        }
        ShowCheckMark();
        if (notify && _isOn != old)
        {
            OnValueChanged.Invoke(_isOn);
        }
    }

    private void ShowCheckMark()
    {
        if (Graphic.IsAlive())
        {
            Graphic.FadeAlpha = _isOn ? 1f : 0f;
        }
    }
}
