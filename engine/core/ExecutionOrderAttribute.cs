namespace Quorvex.Engine;

/// <summary>
/// Orders a behaviour class's callbacks among others of the same phase: lower runs first, default 0.
/// Ties go by the order in which components were awakened.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
