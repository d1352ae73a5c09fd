/*
 * Records by reflection which engine callbacks a Behaviour class overrides, so this is worked out
 * from the type and not from each instance. Get returns the cached entry or builds one, and the
 * constructor fills its flags through Overrides. Entries never change once built.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Quorvex.Engine.Physics;

namespace Quorvex.Engine;

/// <summary>Per class, once: which callbacks it overrides and its execution order.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> s_cache = new();

    private BehaviourTypeInfo(Type type)
    {
        // The attribute is also found on base classes; without one the order is 0.
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
        HasUpdate = Overrides(type, nameof(Behaviour.Update));
        HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
        // One flag covers the group, so a class that overrides only OnApplicationQuit is flagged
        // for focus and pause too.
        HasApplicationCallbacks = Overrides(type, nameof(Behaviour.OnApplicationFocus), typeof(bool))
            || Overrides(type, nameof(Behaviour.OnApplicationPause), typeof(bool))
            || Overrides(type, nameof(Behaviour.OnApplicationQuit));
        HasTriggerCallbacks = Overrides(type, nameof(Behaviour.OnTriggerEnter), typeof(Collider))
            || Overrides(type, nameof(Behaviour.OnTriggerStay), typeof(Collider))
            || Overrides(type, nameof(Behaviour.OnTriggerExit), typeof(Collider));
        HasCollisionCallbacks = Overrides(type, nameof(Behaviour.OnCollisionEnter), typeof(Collision))
            || Overrides(type, nameof(Behaviour.OnCollisionExit), typeof(Collision));
    }

    public int Order { get; }
    public bool HasFixedUpdate { get; }
    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasApplicationCallbacks { get; }
    public bool HasTriggerCallbacks { get; }
    public bool HasCollisionCallbacks { get; }

    public static BehaviourTypeInfo Get(Type type) => s_cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        // A method counts if its slot began in Behaviour and its latest body lies elsewhere. If A
        // overrides Update and B derives from A, B counts too; a method declared with "new" starts
        // its own slot and does not.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
