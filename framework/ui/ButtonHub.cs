namespace Ostrel.Visual.UI.Button;

/// <summary>The hub the publisher's screens use: states named by their <see cref="ButtonHubState.name"/>.</summary>
public class ButtonHub : AbstractButtonHub<ButtonHubState>
{
}

public class ButtonHubState : AbstractButtonHubState
{
    public string name = string.Empty;

    public override string StateName => name;
}
