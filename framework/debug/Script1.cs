using Quorvex.Engine;

/// <summary>Test component for the start order set by execution orders: logs "Second" when it starts.</summary>
[ExecutionOrder(c_ExecutionOrder)]
public class Script1 : Behaviour
{
    public const int c_ExecutionOrder = 2;

    protected override void Start() => Log.Info("Second", this);
}
