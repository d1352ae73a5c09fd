using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvex.Engine;

/// <summary>Named messages: methods found by name once per (type, name) and called on an object's behaviours.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_methods = new();

    public static void Send(SceneObject target, string methodName, object? argument)
    {
        if (!target.IsAlive() || !target.ActiveInHierarchy)
        {
            return;
        }
        // A copy: a handler may add or destroy components, which must not make the walk skip one.
        var components = target.ComponentList.ToArray();
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is not Behaviour behaviour || behaviour.IsDestroyed)
            {
                continue;
            }
            var method = Pick(Methods(behaviour.GetType(), methodName), argument, out var passArgument);
            if (method is null)
            {
                continue;
            }
            try
            {
                method.Invoke(behaviour, passArgument ? [argument] : null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Log.Exception(e.InnerException, behaviour);
            }
        }
    }

    private static MethodInfo[] Methods(Type type, string name)
        => s_methods.GetOrAdd((type, name), static key =>
        {
            var (t, n) = key;
            var found = new List<MethodInfo>();
            for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
            {
                foreach (var m in current.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name == n && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition
                        && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    {
                        found.Add(m);
                    }
                }
            }
            return [.. found];
        });

    private static MethodInfo? Pick(MethodInfo[] methods, object? argument, out bool passArgument)
    {
        passArgument = false;
        MethodInfo? parameterless = null;
        MethodInfo? takesNull = null;
        foreach (var m in methods)
        {
            var parameters = m.GetParameters();
            if (parameters.Length == 0)
            {
                parameterless ??= m;
                continue;
            }
            var parameterType = parameters[0].ParameterType;
            if (argument is not null && parameterType.IsInstanceOfType(argument))
            {
                passArgument = true;
                return m;
            }
            if (argument is null && (!parameterType.IsValueType || Nullable.GetUnderlyingType(parameterType) is not null))
            {
                takesNull ??= m;
            }
        }
        if (parameterless is null && takesNull is not null)
        {
            // No argument given and no parameterless method: a parameter that accepts null is compatible.
            passArgument = true;
            return takesNull;
        }
        return parameterless;
    }
}
