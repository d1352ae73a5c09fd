using Quorvex.Engine;
using Quorvex.Engine.Input;

namespace Ostrel.Meta;

/// <summary>Shows the keyboard when it starts; S shows it again, H hides it.</summary>
public class Demo_VirtualKeyboard : Behaviour
{
    protected override void Start() => VirtualKeyboardView.Instance?.Show();

    protected override void Update()
    {
        if (VirtualKeyboardView.Instance is not { } keyboard)
        {
            return;
        }
        if (Keyboard.GetKeyDown(Key.S))
        {
            keyboard.Show();
        }
        else if (Keyboard.GetKeyDown(Key.H))
        {
            keyboard.Hide();
        }
    }
}
