using Quorvex.Engine;

/// <summary>Test component for the start order set by execution orders: logs "Third" when it starts.</summary>
[ExecutionOrder(c_ExecutionOrder)]
public class Script3 : Behaviour
{
    public const int c_ExecutionOrder = 3;

    protected override void Start() => Log.Info("Third", this);
}
