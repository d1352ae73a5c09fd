using Quorvex.Engine;

/// <summary>Test component for the start order set by execution orders: logs "Fourth" when it starts.</summary>
[ExecutionOrder(c_ExecutionOrder)]
public class Script4 : Behaviour
{
    public const int c_ExecutionOrder = 4;

    protected override void Start() => Log.Info("Fourth", this);
}
