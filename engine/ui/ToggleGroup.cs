namespace Quorvex.Engine.UI;

/// <summary>
/// Keeps at most one of its toggles on (the toggles whose <see cref="Toggle.Group"/> is this group and that are
/// active and enabled). Unless <see cref="AllowSwitchOff"/>, one stays on: when enabled with none on, the
/// first is turned on, and the last one on cannot be turned off.
/// </summary>
public sealed class ToggleGroup : UIBehaviour
{
    public bool AllowSwitchOff;

    public bool AnyTogglesOn()
    {
        var toggles = UISystem.Current?.Toggles;
        if (toggles is null)
        {
            return false;
        }
        foreach (var toggle in toggles)
        {
            if (IsMember(toggle) && toggle.IsOn)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first member that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        var toggles = UISystem.Current?.Toggles;
        if (toggles is null)
        {
            return null;
        }
        foreach (var toggle in toggles)
        {
            if (IsMember(toggle) && toggle.IsOn)
            {
                return toggle;
            }
        }
        return null;
    }

    /// <summary>Appends the members that are on, in the order they were enabled.</summary>
    public void GetActiveToggles(List<Toggle> results)
    {
        var toggles = UISystem.Current?.Toggles;
        if (toggles is null)
        {
            return;
        }
        foreach (var toggle in toggles)
        {
            if (IsMember(toggle) && toggle.IsOn)
            {
                results.Add(toggle);
            }
        }
    }

    /// <summary>Turns every other member off because <paramref name="toggle"/> turned on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        var toggles = UISystem.Current?.Toggles;
        if (toggles is null)
        {
            return;
        }
        for (var i = 0; i < toggles.Count; i++)
        {
            var other = toggles[i];
            if (!ReferenceEquals(other, toggle) && IsMember(other) && other.IsOn)
            {
                var allow = AllowSwitchOff;
                AllowSwitchOff = true;
                try
                {
                    other.Set(false, notify);
                }
                finally
                {
                    AllowSwitchOff = allow;
                }
            }
        }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            var toggles = UISystem.Current?.Toggles;
            if (toggles is null)
            {
                return;
            }
            for (var i = 0; i < toggles.Count; i++)
            {
                if (IsMember(toggles[i]))
                {
                    toggles[i].Set(false, notify);
                }
            }
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    /// <summary>Turns the first member on when none is and one must be; keeps only the first on when several are.</summary>
    public void EnsureValidState()
    {
        var toggles = UISystem.Current?.Toggles;
        if (toggles is null)
        {
            return;
        }
        Toggle? first = null;
        Toggle? firstOn = null;
        for (var i = 0; i < toggles.Count; i++)
        {
            if (!IsMember(toggles[i]))
            {
                continue;
            }
            first ??= toggles[i];
            if (toggles[i].IsOn)
            {
                if (firstOn is null)
                {
                    firstOn = toggles[i];
                }
                else
                {
                    toggles[i].SetIsOnWithoutNotify(false);
                }
            }
        }
        if (firstOn is null && first is not null && !AllowSwitchOff)
        {
            first.IsOn = true;
        }
    }

    protected internal override void Start() => EnsureValidState();

    private bool IsMember(Toggle toggle) => ReferenceEquals(toggle.Group, this) && toggle.IsAlive() && toggle.IsActiveAndEnabled;
}
