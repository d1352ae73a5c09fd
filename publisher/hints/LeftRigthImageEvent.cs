using Quorvex.Engine;

namespace Ostrel.Visual.UI;

/// <summary>The target of animation events that drive a <see cref="TapLeftRight"/>.</summary>
public class LeftRigthImageEvent : Behaviour
{
    public TapLeftRight? tapLeftRight;

    public void AppearLeft()
    {
        if (tapLeftRight.IsAlive())
        {
            tapLeftRight.AppearLeft();
        }
    }

    public void AppearRight()
    {
        if (tapLeftRight.IsAlive())
        {
            tapLeftRight.AppearRight();
        }
    }
}
