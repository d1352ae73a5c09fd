using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Autopilot;

/// <summary>Something left to do in a level.</summary>
internal abstract class Target
{
    /// <summary>Where to go.</summary>
    public abstract Vector3 Position { get; }

    /// <summary>Any reachable cell this near the position will do.</summary>
    public virtual float ReachRadius => 1.5f;

    /// <summary>Stop this near instead of walking up to it (the player's aim does the rest); 0: walk onto it.</summary>
    public virtual float StandRange => 0f;

    /// <summary>Walk the last stretch straight onto the position.</summary>
    public virtual bool StepOnto => false;

    public abstract bool IsAlive();

    public abstract string Describe();
}

/// <summary>An enemy: approached to shooting range.</summary>
internal sealed class EnemyTarget(Con_Enemy enemy) : Target
{
    public override Vector3 Position => enemy.m_Trans.Position;

    public override float ReachRadius => 2.5f;

    public override float StandRange => Autopilot.ShootRange;

    public override bool IsAlive() => Targets.Alive(enemy);

    public override string Describe() => "enemy " + enemy.SceneObject.Name;
}

/// <summary>A magic pillar: shot from outside its throwing range (6 m from its foot to the player's capsule), inside the aim zone (7 m to its 1 m box).</summary>
internal sealed class PillarTarget(KMagicPillar pillar) : Target
{
    public const float Range = 6.9f;

    public override Vector3 Position => pillar.Transform.Position;

    public override float ReachRadius => Range;

    public override float StandRange => Range;

    public override bool IsAlive() => Targets.Standing(pillar);

    public override string Describe() => "pillar " + pillar.SceneObject.Name;
}

/// <summary>An item lying in the level: walked onto.</summary>
internal sealed class PickupTarget(KItemObject item) : Target
{
    public override Vector3 Position => item.Transform.Position;

    public override float ReachRadius => 1.2f;

    public override bool StepOnto => true;

    public override bool IsAlive() => item.IsAlive() && item.SceneObject.ActiveInHierarchy;

    public override string Describe() => "item " + item.SceneObject.Name;
}

/// <summary>A closed interactable that needs an item the player holds: its trigger volume is stepped into.</summary>
internal sealed class InteractTarget(KInteractBase interactable) : Target
{
    public override Vector3 Position => interactable.Transform.Position;

    public override float ReachRadius => 1.3f;

    public override bool IsAlive() => interactable.IsAlive() && interactable.m_Phase != KInteractBase.PHASE.DEST_ANIM;

    public override string Describe() => "interactable " + interactable.SceneObject.Name;
}

/// <summary>A full pile of path pieces: its pick zone is walked into with empty hands.</summary>
internal sealed class PileTarget(KPickPathPart zone) : Target
{
    public override Vector3 Position => zone.Transform.Position;

    public override float ReachRadius => 1.2f;

    public override bool StepOnto => true;

    public override bool IsAlive() => zone.IsAlive() && zone.SceneObject.ActiveInHierarchy;

    public override string Describe() => "pile " + (zone.Transform.Parent?.SceneObject.Name ?? zone.SceneObject.Name);
}

/// <summary>A gap still open: the drop zone before its edge is walked into carrying the pieces.</summary>
internal sealed class DropTarget(KDropPathPart zone) : Target
{
    public override Vector3 Position => Targets.ZoneCentre(zone);

    public override float ReachRadius => 0.6f;

    public override bool StepOnto => true;

    public override bool IsAlive() => zone.IsAlive() && zone.m_StackTo is { } gap && !Targets.Bridged(gap);

    public override string Describe() => "gap " + (zone.Transform.Parent?.SceneObject.Name ?? zone.SceneObject.Name);
}

/// <summary>What a level still holds for the autopilot, in the open level scenes.</summary>
internal static class Targets
{
    public static bool Alive(Con_Enemy enemy)
        => enemy.IsAlive() && enemy.SceneObject.ActiveInHierarchy && enemy.m_Health is { } health && health.IsAlive() && health.m_Value > 0f;

    public static bool Standing(KMagicPillar pillar)
        => pillar.IsAlive() && pillar.SceneObject.ActiveInHierarchy && !pillar.IsRuined && pillar.m_Health is not { m_Value: <= 0f };

    /// <summary>The gap's stack holds its pieces and none is still flying in.</summary>
    public static bool Bridged(KStack3D gap) => gap.IsContainElements() && !gap.m_IsTransferring;

    public static bool Carrying(Con_Player player) => player.m_StackObjectPick is { } carry && carry.IsAlive() && carry.IsContainElements();

    public static Vector3 ZoneCentre(Component zone)
        => zone.SceneObject.GetComponent<Collider>() is { } c ? c.Bounds.Center with { Y = zone.Transform.Position.Y } : zone.Transform.Position;

    public static IEnumerable<T> InLevel<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.OpenScenes)
        {
            if (!scene.IsLoaded || !scene.Name.StartsWith("Level", StringComparison.Ordinal))
            {
                continue;
            }
            foreach (var root in scene.RootObjects)
            {
                foreach (var found in root.GetComponentsInChildren<T>(includeInactive))
                {
                    yield return found;
                }
            }
        }
    }

    public static List<Target> Open(Con_Player player)
    {
        var open = new List<Target>();
        foreach (var enemy in InLevel<Con_Enemy>())
        {
            if (Alive(enemy))
            {
                open.Add(new EnemyTarget(enemy));
            }
        }
        foreach (var pillar in InLevel<KMagicPillar>())
        {
            if (Standing(pillar))
            {
                open.Add(new PillarTarget(pillar));
            }
        }
        foreach (var item in InLevel<KItemObject>())
        {
            var pickup = new PickupTarget(item);
            if (pickup.IsAlive())
            {
                open.Add(pickup);
            }
        }
        foreach (var interactable in InLevel<KInteractBase>())
        {
            // Only what needs an item and is worth opening: doors open by themselves as the player nears them.
            if (interactable.m_ItemRequired is not null && interactable.m_Phase != KInteractBase.PHASE.DEST_ANIM
                && interactable.CanInteract(player.m_Loco, player.m_ItemCollection))
            {
                open.Add(new InteractTarget(interactable));
            }
        }
        var gaps = InLevel<KDropPathPart>().Where(d => d.m_StackTo is { } gap && gap.IsAlive() && !Bridged(gap)).ToList();
        if (Carrying(player))
        {
            open.AddRange(gaps.Select(g => new DropTarget(g)));
        }
        else if (gaps.Count > 0 && player.m_StackObjectPick is { m_IsTransferring: false })
        {
            foreach (var pick in InLevel<KPickPathPart>())
            {
                if (pick.m_StackPathFrom is { } pile && pile.IsAlive() && pile.IsContainElements() && !pile.m_IsTransferring)
                {
                    open.Add(new PileTarget(pick));
                }
            }
        }
        return open;
    }

    /// <summary>Counts of what a retry must restore: enemies, standing pillars, items lying, full piles.</summary>
    public static (int Enemies, int Pillars, int Pickups, int Piles) Census()
        => (InLevel<Con_Enemy>().Count(Alive), InLevel<KMagicPillar>().Count(Standing),
            InLevel<KItemObject>().Count(i => i.SceneObject.ActiveInHierarchy),
            InLevel<KPickPathPart>().Count(p => p.m_StackPathFrom is { } pile && pile.IsAlive() && pile.IsContainElements()));
}
