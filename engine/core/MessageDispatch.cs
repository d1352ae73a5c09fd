using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvex.Engine;

/// <summary>
/// Named messages: methods found by name once per (type, name), each bound once to a typed call site, and
/// called on an object's behaviours. After the first send of a name to a type nothing is allocated: the walk
/// runs over a reused buffer and the call sites take the argument as it is (value types arrive boxed by the
/// sender, who may keep the box).
/// </summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), Receiver[]> s_receivers = new();

    // One buffer per nesting level: a handler may send a message of its own while the walk is under way.
    [ThreadStatic]
    private static List<Component>?[]? s_buffers;

    [ThreadStatic]
    private static int s_depth;

    public static void Send(SceneObject target, string methodName, object? argument)
    {
        if (!target.IsAlive() || !target.ActiveInHierarchy)
        {
            return;
        }
        // A snapshot: a handler may add or destroy components, which must not make the walk skip one.
        var components = RentBuffer();
        components.AddRange(target.ComponentList);
        try
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Behaviour behaviour || behaviour.IsDestroyed)
                {
                    continue;
                }
                var receiver = Pick(Receivers(behaviour.GetType(), methodName), argument);
                if (receiver is null)
                {
                    continue;
                }
                try
                {
                    receiver.Call(behaviour, argument);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    Log.Exception(e.InnerException, behaviour);
                }
                catch (Exception e)
                {
                    Log.Exception(e, behaviour);
                }
            }
        }
        finally
        {
            components.Clear();
            s_depth--;
        }
    }

    private static List<Component> RentBuffer()
    {
        var buffers = s_buffers ??= new List<Component>?[4];
        if (s_depth == buffers.Length)
        {
            Array.Resize(ref buffers, buffers.Length * 2);
            s_buffers = buffers;
        }
        return buffers[s_depth++] ??= [];
    }

    private static Receiver[] Receivers(Type type, string name)
        => s_receivers.GetOrAdd((type, name), static key =>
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
            return [.. found.Select(Receiver.Bind)];
        });

    /// <summary>
    /// The method the argument goes to: the first whose parameter takes the argument; else the first without
    /// a parameter; else, for a missing argument, the first whose parameter accepts null.
    /// </summary>
    private static Receiver? Pick(Receiver[] receivers, object? argument)
    {
        Receiver? parameterless = null;
        Receiver? takesNull = null;
        foreach (var r in receivers)
        {
            if (r.ParameterType is null)
            {
                parameterless ??= r;
                continue;
            }
            if (argument is not null && r.ParameterType.IsInstanceOfType(argument))
            {
                return r;
            }
            if (argument is null && r.AcceptsNull)
            {
                takesNull ??= r;
            }
        }
        if (parameterless is null && takesNull is not null)
        {
            // No argument given and no parameterless method: a parameter that accepts null is compatible.
            return takesNull;
        }
        return parameterless;
    }

    /// <summary>One method that a message can reach, with its typed call site.</summary>
    private abstract class Receiver
    {
        public Type? ParameterType { get; private set; }

        public bool AcceptsNull { get; private set; }

        public abstract void Call(Behaviour target, object? argument);

        public static Receiver Bind(MethodInfo method)
        {
            var parameters = method.GetParameters();
            var parameterType = parameters.Length == 1 ? parameters[0].ParameterType : null;
            var declaring = method.DeclaringType!;
            var returns = method.ReturnType;
            Receiver receiver;
            if (parameterType is { IsByRef: true } or { IsPointer: true } or { IsByRefLike: true }
                || declaring.IsValueType || returns.IsByRef || returns.IsByRefLike || returns.IsPointer)
            {
                receiver = new ReflectionReceiver(method);
            }
            else if (parameterType is null)
            {
                receiver = returns == typeof(void)
                    ? Create(typeof(NoArgumentReceiver<>).MakeGenericType(declaring), method)
                    : Create(typeof(NoArgumentFuncReceiver<,>).MakeGenericType(declaring, returns), method);
            }
            else
            {
                receiver = returns == typeof(void)
                    ? Create(typeof(ArgumentReceiver<,>).MakeGenericType(declaring, parameterType), method)
                    : Create(typeof(ArgumentFuncReceiver<,,>).MakeGenericType(declaring, parameterType, returns), method);
            }
            receiver.ParameterType = parameterType;
            receiver.AcceptsNull = parameterType is not null && (!parameterType.IsValueType || Nullable.GetUnderlyingType(parameterType) is not null);
            return receiver;
        }

        private static Receiver Create(Type site, MethodInfo method) => (Receiver)Activator.CreateInstance(site, method)!;
    }

    private sealed class NoArgumentReceiver<TTarget>(MethodInfo method) : Receiver where TTarget : class
    {
        private readonly Action<TTarget> _call = method.CreateDelegate<Action<TTarget>>();

        public override void Call(Behaviour target, object? argument) => _call((TTarget)(object)target);
    }

    private sealed class NoArgumentFuncReceiver<TTarget, TResult>(MethodInfo method) : Receiver where TTarget : class
    {
        private readonly Func<TTarget, TResult> _call = method.CreateDelegate<Func<TTarget, TResult>>();

        public override void Call(Behaviour target, object? argument) => _call((TTarget)(object)target);
    }

    // A missing argument reaches only a parameter that accepts null (see Pick), so the cast holds.
    private sealed class ArgumentReceiver<TTarget, TArgument>(MethodInfo method) : Receiver where TTarget : class
    {
        private readonly Action<TTarget, TArgument> _call = method.CreateDelegate<Action<TTarget, TArgument>>();

        public override void Call(Behaviour target, object? argument) => _call((TTarget)(object)target, (TArgument)argument!);
    }

    private sealed class ArgumentFuncReceiver<TTarget, TArgument, TResult>(MethodInfo method) : Receiver where TTarget : class
    {
        private readonly Func<TTarget, TArgument, TResult> _call = method.CreateDelegate<Func<TTarget, TArgument, TResult>>();

        public override void Call(Behaviour target, object? argument) => _call((TTarget)(object)target, (TArgument)argument!);
    }

    /// <summary>For the rare method a typed delegate cannot bind (by-reference parameters); it allocates per call.</summary>
    private sealed class ReflectionReceiver(MethodInfo method) : Receiver
    {
        public override void Call(Behaviour target, object? argument)
            => method.Invoke(target, method.GetParameters().Length == 0 ? null : [argument]);
    }
}
