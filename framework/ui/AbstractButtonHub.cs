using Quorvex.Engine;

namespace Ostrel.Visual.UI.Button;

/// <summary>
/// Shows exactly one named state of <see cref="states"/> at a time: <see cref="Show"/> hides the current
/// state's buttons and shows those of the state named (letter case ignored); <see cref="Hide"/> hides the
/// current state and clears it.
/// </summary>
public abstract class AbstractButtonHub<T> : Behaviour where T : AbstractButtonHubState
{
    public List<T> states = [];

    /// <summary>The state shown, or none.</summary>
    [NotAuthored]
    public T? curState;

    /// <summary>
    /// Shows the first state named <paramref name="stateName"/>, ignoring letter case in the same way in every
    /// culture. An empty state list, a name no state has, or the current state's name changes nothing.
    /// </summary>
    public void Show(string stateName)
    {
        if (states is null || states.Count == 0)
        {
            return;
        }
        T? found = null;
        foreach (var state in states)
        {
            if (state is not null && string.Equals(state.StateName, stateName, StringComparison.OrdinalIgnoreCase))
            {
                found = state;
                break;
            }
        }
        if (found is null || ReferenceEquals(found, curState))
        {
            return;
        }
        curState?.Hide();
        curState = found;
        found.Show();
    }

    public void Hide()
    {
        if (states is null || states.Count == 0)
        {
            return;
        }
        curState?.Hide();
        curState = null;
    }

    /// <summary>The current state's buttons, or a new empty list when no state is current.</summary>
    public List<ButtonHandler> GetCurrentStateButtons() => curState?.buttonHandlers ?? [];
}

/// <summary>One named group of buttons of a hub.</summary>
public abstract class AbstractButtonHubState
{
    public List<ButtonHandler> buttonHandlers = [];

    public abstract string StateName { get; }

    /// <summary>Activates the object of every button, skipping entries that are missing or destroyed.</summary>
    public void Show() => SetButtonsActive(true);

    /// <summary>Deactivates the object of every button, skipping entries that are missing or destroyed.</summary>
    public void Hide() => SetButtonsActive(false);

    private void SetButtonsActive(bool active)
    {
        if (buttonHandlers is null)
        {
            return;
        }
        foreach (var button in buttonHandlers)
        {
            if (button.IsAlive())
            {
                button.SceneObject.SetActive(active);
            }
        }
    }
}
