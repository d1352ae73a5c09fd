using System.Reflection;

namespace Quorvex.Engine;

/// <summary>
/// A handler set in content: a method (or property setter) on a target object, with a fixed argument or,
/// for events with an argument, none (the event's argument is passed).
/// </summary>
public sealed class AuthoredCall
{
    private MethodInfo? _method;
    private object?[]? _fixedArguments;
    private bool _resolved;
    private bool _passesEventArgument;

    public AuthoredCall(EngineObject? target, string method, object? argument, bool hasArgument)
    {
        Target = target;
        Method = method;
        Argument = argument;
        HasArgument = hasArgument;
    }

    public EngineObject? Target { get; }
    public string Method { get; }
    public object? Argument { get; }
    public bool HasArgument { get; }

    internal AuthoredCall Remap(Dictionary<EngineObject, EngineObject>? map)
    {
        var target = Target is not null && map is not null && map.TryGetValue(Target, out var mapped) ? mapped : Target;
        var argument = Argument is EngineObject arg && map is not null && map.TryGetValue(arg, out var mappedArg) ? mappedArg : Argument;
        return new AuthoredCall(target, Method, argument, HasArgument);
    }

    /// <summary>Finds the method; an error message when it cannot be called with what this call gives.</summary>
    public string? Resolve(Type? eventArgumentType)
    {
        _resolved = true;
        if (Target is null)
        {
            return $"handler '{Method}' has no target";
        }
        var candidates = Target.GetType()
            .GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == Method || m.Name == "set_" + Method)
            .ToArray();
        foreach (var m in candidates)
        {
            var parameters = m.GetParameters();
            if (HasArgument && parameters.Length == 1 && TryConvert(Argument, parameters[0].ParameterType, out var converted))
            {
                _method = m;
                _fixedArguments = [converted];
                return null;
            }
            if (!HasArgument && eventArgumentType is not null && parameters.Length == 1 && parameters[0].ParameterType.IsAssignableFrom(eventArgumentType))
            {
                _method = m;
                _passesEventArgument = true;
                return null;
            }
        }
        foreach (var m in candidates)
        {
            if (!HasArgument && m.GetParameters().Length == 0)
            {
                _method = m;
                _fixedArguments = [];
                return null;
            }
        }
        return candidates.Length == 0
            ? $"{Target.GetType().Name} has no method '{Method}'"
            : $"{Target.GetType().Name}.{Method} cannot take {(HasArgument ? $"the argument {Argument ?? "null"}" : "this event's argument")}";
    }

    internal void Invoke(object? eventArgument, Type? eventArgumentType)
    {
        if (!_resolved)
        {
            // The event's declared argument type, not the value's: a null argument must not change the pick.
            var error = Resolve(eventArgumentType);
            if (error is not null)
            {
                Log.Error($"Event handler skipped: {error}.", Target);
            }
        }
        if (_method is null || !Target.IsAlive())
        {
            return;
        }
        var arguments = _passesEventArgument ? [eventArgument] : _fixedArguments;
        try
        {
            _method.Invoke(Target, arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Exception(e.InnerException, Target);
        }
    }

    private static bool TryConvert(object? value, Type type, out object? converted)
    {
        converted = null;
        if (value is null)
        {
            return !type.IsValueType;
        }
        if (type.IsInstanceOfType(value))
        {
            converted = value;
            return true;
        }
        try
        {
            if (type.IsEnum && value is string name)
            {
                converted = Enum.Parse(type, name);
                return true;
            }
            if (value is IConvertible && (type.IsPrimitive || type == typeof(string) || type == typeof(decimal)))
            {
                converted = Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            return false;
        }
        return false;
    }
}

/// <summary>
/// Base of the multicast component events. Raising calls the handlers authored in content first, in their
/// order, then the run-time listeners in the order added, over a snapshot taken at the start of the raise.
/// </summary>
public abstract class ComponentEventBase
{
    private AuthoredCall[] _authored = [];

    /// <summary>Handlers set in content; <c>RemoveAllListeners</c> leaves them in place.</summary>
    public IReadOnlyList<AuthoredCall> AuthoredCalls => _authored;

    public void SetAuthoredCalls(IEnumerable<AuthoredCall> calls) => _authored = [.. calls];

    public abstract int ListenerCount { get; }

    public abstract void RemoveAllListeners();

    internal ComponentEventBase CloneAuthored(Dictionary<EngineObject, EngineObject>? map)
    {
        var copy = (ComponentEventBase)ComponentFactory.CreateObject(GetType());
        copy._authored = _authored.Select(c => c.Remap(map)).ToArray();
        return copy;
    }

    /// <summary>The type of the argument the event passes, or null for an event without one.</summary>
    private protected abstract Type? ArgumentType { get; }

    private protected bool HasAuthoredCalls => _authored.Length > 0;

    private protected void InvokeAuthored(object? argument)
    {
        foreach (var call in _authored)
        {
            call.Invoke(argument, ArgumentType);
        }
    }
}

/// <summary>An event without an argument.</summary>
public class ComponentEvent : ComponentEventBase
{
    private Action[] _listeners = [];

    public override int ListenerCount => _listeners.Length;

    private protected override Type? ArgumentType => null;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the last listener equal to this one (same target and method).</summary>
    public void RemoveListener(Action listener)
    {
        var index = Array.LastIndexOf(_listeners, listener);
        if (index >= 0)
        {
            _listeners = [.. _listeners[..index], .. _listeners[(index + 1)..]];
        }
    }

    public override void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        InvokeAuthored(null);
        foreach (var listener in _listeners)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Exception(e, listener.Target as EngineObject);
            }
        }
    }
}

/// <summary>An event with one argument; authored handlers without a fixed argument receive it.</summary>
public class ComponentEvent<T> : ComponentEventBase
{
    private Action<T>[] _listeners = [];

    public override int ListenerCount => _listeners.Length;

    private protected override Type? ArgumentType => typeof(T);

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        var index = Array.LastIndexOf(_listeners, listener);
        if (index >= 0)
        {
            _listeners = [.. _listeners[..index], .. _listeners[(index + 1)..]];
        }
    }

    public override void RemoveAllListeners() => _listeners = [];

    public void Invoke(T argument)
    {
        // Checked first so that raising an event of a value type without authored handlers does not box.
        if (HasAuthoredCalls)
        {
            InvokeAuthored(argument);
        }
        foreach (var listener in _listeners)
        {
            try
            {
                listener(argument);
            }
            catch (Exception e)
            {
                Log.Exception(e, listener.Target as EngineObject);
            }
        }
    }
}
