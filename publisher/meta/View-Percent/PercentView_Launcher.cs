/*
 * Starts the fade-in of both percent views on waking, and logs an error for each one that has no
 * instance.
 */
using Ostrel.Meta;
using Quorvex.Engine;

namespace Ostrel.Pattern;

/// <summary>Shows the bar and circle percent views when created.</summary>
public class PercentView_Launcher : Behaviour
{
    protected override void Awake()
    {
        if (PercentBarView.Instance is { } bar)
        {
            // Views wake earlier, at order -100, so their Init has already run and cannot hide
            // this one again.
            bar.Show();
        }
        else
        {
            Log.Error("PercentView_Launcher: no PercentBarView in the loaded scenes.", this);
        }
        if (PercentCircleView.Instance is { } circle)
        {
            circle.Show();
        }
        else
        {
            Log.Error("PercentView_Launcher: no PercentCircleView in the loaded scenes.", this);
        }
    }
}
