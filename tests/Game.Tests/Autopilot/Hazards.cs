namespace Quorvex.Game.Tests.Autopilot;

/// <summary>What the autopilot keeps out of though the navigation grid may call it walkable.</summary>
internal static class Hazards
{
    public static void Mark(PlanGrid grid)
    {
    }
}
