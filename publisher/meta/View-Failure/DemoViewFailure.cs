/*
 * Start makes the single call to Show, which picks revive or skip; without a live failureView it
 * only logs an error.
 */
using Quorvex.Engine;

namespace Ostrel.Meta;

/// <summary>Shows its failure view when it starts.</summary>
public class DemoViewFailure : Behaviour
{
    public FailureView? failureView;

    protected override void Start()
    {
        if (failureView.IsAlive())
        {
            failureView.Show();
        }
        else
        {
            Log.Error("DemoViewFailure has no failure view to show.", this);
        }
    }
}
