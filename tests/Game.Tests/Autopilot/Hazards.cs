using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Autopilot;

/// <summary>
/// What the autopilot keeps out of though the navigation grid may call it walkable: water (deadly) always; the
/// reach of traps (a rotating arm's circle, a hammer's stroke, a rolling stone's lane) unless there is no other
/// way; push zones by a higher cost. Bridges laid over gaps are opened.
/// </summary>
internal static class Hazards
{
    /// <summary>The player's radius and a step of slack.</summary>
    private const float Margin = 0.8f;

    public static void Mark(PlanGrid grid, bool avoidTraps)
    {
        foreach (var water in Targets.InLevel<KWaterFallIn>())
        {
            if (water.SceneObject.GetComponent<Collider>() is { } pool)
            {
                grid.BlockBox(pool.Bounds, Margin);
            }
        }
        foreach (var push in Targets.InLevel<KTriggerPushLocomotion>())
        {
            if (push.SceneObject.GetComponent<Collider>() is { } zone)
            {
                grid.PenaliseBox(zone.Bounds, 0.4f, 6f);
            }
        }
        foreach (var trap in Targets.InLevel<KTrapRotate>())
        {
            if (avoidTraps)
            {
                grid.BlockDisc(trap.Transform.Position, 3f + Margin);
            }
            else
            {
                grid.PenaliseDisc(trap.Transform.Position, 3f + Margin, 10f);
            }
        }
        foreach (var hammer in Targets.InLevel<KTrapPush>())
        {
            var from = hammer.m_InitPos;
            var to = hammer.m_DestPos;
            if (from == to)
            {
                from = hammer.Transform.Position;
                to = hammer.m_DestTransPos?.Position ?? from;
            }
            var back = MathX.NormalizeOrZero(from - to) * 1.5f;
            Lane(grid, from + back, to, 0.45f + Margin, avoidTraps);
        }
        foreach (var stone in Targets.InLevel<KTrapRoll>())
        {
            var from = stone.m_Dest1;
            var to = stone.m_Dest2;
            if (from == to)
            {
                from = stone.Transform.Position;
                to = stone.m_DestTrans2?.Position ?? from;
            }
            Lane(grid, from, to, 0.6f + Margin, avoidTraps);
        }
        // A locked gate's wing stands where it is (shut across its gap, or swung aside); the navigation bake leaves moving things out.
        foreach (var gate in Targets.InLevel<KInteractBase>())
        {
            if (gate.m_ItemRequired is null)
            {
                continue;
            }
            foreach (var wing in gate.SceneObject.GetComponentsInChildren<Collider>())
            {
                if (!wing.IsTrigger)
                {
                    grid.BlockBox(wing.Bounds, 0.5f);
                }
            }
        }
        // A drop zone switches itself off once it has laid its bridge.
        foreach (var drop in Targets.InLevel<KDropPathPart>(includeInactive: true))
        {
            if (drop.m_StackTo is { } gap && gap.IsAlive() && Targets.Bridged(gap))
            {
                grid.OpenBox(Bridge(gap.Transform));
            }
        }
    }

    /// <summary>The planks' walkable top: 3 m wide (the player kept off the edges), from before the near edge to past the far one.</summary>
    private static Bounds Bridge(Transform gap)
    {
        var box = new Bounds(gap.TransformPoint(new Vector3(-1.1f, 0f, -0.8f)), Vector3.Zero);
        box.Encapsulate(gap.TransformPoint(new Vector3(1.1f, 0f, -0.8f)));
        box.Encapsulate(gap.TransformPoint(new Vector3(-1.1f, 0f, 4.8f)));
        box.Encapsulate(gap.TransformPoint(new Vector3(1.1f, 0f, 4.8f)));
        return box;
    }

    private static void Lane(PlanGrid grid, Vector3 from, Vector3 to, float halfWidth, bool block)
    {
        if (block)
        {
            grid.BlockLane(from, to, halfWidth);
        }
        else
        {
            grid.PenaliseLane(from, to, halfWidth, 10f);
        }
    }
}
