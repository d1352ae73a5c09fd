using Quorvex.Engine;

/// <summary>Test component for the start order set by execution orders: logs "First" when it starts.</summary>
[ExecutionOrder(c_ExecutionOrder)]
public class Script2 : Behaviour
{
    public const int c_ExecutionOrder = 1;

    protected override void Start() => Log.Info("First", this);
}
