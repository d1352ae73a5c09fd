using Quorvex.Engine;

namespace Ostrel.Visual.UI.Button;

/// <summary>The publisher's button component: what a button hub shows and hides, by its object.</summary>
public class ButtonHandler : Behaviour
{
}
