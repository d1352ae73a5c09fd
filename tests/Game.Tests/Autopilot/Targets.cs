using Quorvex.Engine;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Autopilot;

/// <summary>Something left to do in a level: an enemy to defeat (the player's aim does it once in range).</summary>
internal abstract class Target
{
    /// <summary>Where to go.</summary>
    public abstract Vector3 Position { get; }

    /// <summary>Any reachable cell this near the position will do.</summary>
    public virtual float ReachRadius => 1.5f;

    /// <summary>Stop in shooting range instead of walking up to it.</summary>
    public virtual bool Fight => false;

    public abstract bool IsAlive();

    public abstract string Describe();
}

internal sealed class EnemyTarget(Con_Enemy enemy) : Target
{
    public override Vector3 Position => enemy.m_Trans.Position;

    public override float ReachRadius => 2.5f;

    public override bool Fight => true;

    public override bool IsAlive() => Targets.Alive(enemy);

    public override string Describe() => "enemy " + enemy.SceneObject.Name;
}

/// <summary>What a level still holds for the autopilot, in the open scenes.</summary>
internal static class Targets
{
    public static bool Alive(Con_Enemy enemy)
        => enemy.IsAlive() && enemy.SceneObject.ActiveInHierarchy && enemy.m_Health is { } health && health.IsAlive() && health.m_Value > 0f;

    public static IEnumerable<T> InLevel<T>() where T : class
    {
        foreach (var scene in Scenes.OpenScenes)
        {
            if (!scene.IsLoaded || !scene.Name.StartsWith("Level", StringComparison.Ordinal))
            {
                continue;
            }
            foreach (var root in scene.RootObjects)
            {
                foreach (var found in root.GetComponentsInChildren<T>())
                {
                    yield return found;
                }
            }
        }
    }

    public static List<Target> Open()
    {
        var open = new List<Target>();
        foreach (var enemy in InLevel<Con_Enemy>())
        {
            if (Alive(enemy))
            {
                open.Add(new EnemyTarget(enemy));
            }
        }
        return open;
    }
}
