using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Quorvex.Engine.Content;

/// <summary>An authored field and what to put in it: a planned value (see <see cref="ValuePlan.TryMake"/>).</summary>
internal readonly record struct FieldPlan(FieldInfo Field, object? Value);

/// <summary>
/// A value read from JSON, ready to be made. Reading (which may run on a worker thread) checks everything
/// that needs no engine object; making (on the main thread) resolves references and runs converters, and
/// makes a fresh list or record every time, so that objects never share mutable authored data.
/// <para>An immutable value (a number, a string, an enum, a vector, a boxed struct, null) needs no plan: a
/// planned value is either such a constant itself or a <see cref="ValuePlan"/>, so that a level's thousands
/// of constants cost no object each.</para>
/// </summary>
internal abstract class ValuePlan
{
    /// <summary>The value, or false after reporting why it cannot be made.</summary>
    public abstract bool TryCreate(BuildContext context, out object? value);

    /// <summary>Makes a planned value: a plan makes it, a constant is the value.</summary>
    public static bool TryMake(object? planned, BuildContext context, out object? value)
    {
        if (planned is ValuePlan plan)
        {
            return plan.TryCreate(context, out value);
        }
        value = planned;
        return true;
    }
}

/// <summary>A list or array; made typed per element type, so elements are set without reflection.</summary>
internal abstract class ListPlan : ValuePlan
{
    private static readonly ConcurrentDictionary<Type, Func<bool, List<object?>, ListPlan>> s_factories = new();
    private static readonly MethodInfo s_make = typeof(ListPlan).GetMethod(nameof(Make), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The plan for a list of <paramref name="items"/> (planned values), which it copies.</summary>
    public static ListPlan For(Type collectionType, Type elementType, List<object?> items)
        => s_factories.GetOrAdd(elementType, static t => s_make.MakeGenericMethod(t).CreateDelegate<Func<bool, List<object?>, ListPlan>>())(collectionType.IsArray, items);

    private static ListPlan Make<T>(bool isArray, List<object?> items) => new ListPlan<T>(isArray, items);
}

internal sealed class ListPlan<T> : ListPlan
{
    private readonly bool _isArray;
    private readonly object?[]? _items;
    private readonly T[]? _constants;

    public ListPlan(bool isArray, List<object?> items)
    {
        _isArray = isArray;
        if ((typeof(T).IsValueType || typeof(T) == typeof(string)) && !items.Exists(static i => i is ValuePlan))
        {
            // Immutable elements: keep one typed array and copy it for each object.
            _constants = new T[items.Count];
            for (var i = 0; i < items.Count; i++)
            {
                _constants[i] = (T)items[i]!;
            }
        }
        else
        {
            _items = [.. items];
        }
    }

    public override bool TryCreate(BuildContext context, out object? value)
    {
        if (_constants is not null)
        {
            value = _isArray ? _constants.Clone() : new List<T>(_constants);
            return true;
        }
        var array = new T[_items!.Length];
        for (var i = 0; i < _items.Length; i++)
        {
            // A broken element stays empty and the list is still set, so that the others are not lost.
            if (TryMake(_items[i], context, out var item) && item is T typed)
            {
                array[i] = typed;
            }
        }
        value = _isArray ? array : new List<T>(array);
        return true;
    }
}

/// <summary>A nested record (a class or struct of authored fields).</summary>
internal sealed class RecordPlan : ValuePlan
{
    private readonly Type _type;
    private readonly FieldPlan[] _fields;

    public RecordPlan(Type type, FieldPlan[] fields)
    {
        _type = type;
        _fields = fields;
    }

    public override bool TryCreate(BuildContext context, out object? value)
    {
        var record = _type.IsValueType ? Activator.CreateInstance(_type)! : ComponentFactory.CreateObject(_type);
        context.Fill(record, _fields);
        value = record;
        return true;
    }
}

internal enum ReferenceKind
{
    Object,
    Template,
    Asset,
    Resource,
    File,
}

/// <summary>
/// <c>{"ref": "id"}</c> (optionally "id/child/path" and a component type), <c>{"template": "Name"}</c>,
/// <c>{"asset": "path"}</c>, <c>{"resource": "name"}</c> or <c>{"file": "path"}</c>, resolved for a field of
/// type <see cref="Wanted"/>.
/// </summary>
internal sealed class ReferencePlan : ValuePlan
{
    public ReferencePlan(ReferenceKind kind, string key, string? childPath, Type? componentType, Type wanted, string field)
    {
        Kind = kind;
        Key = key;
        ChildPath = childPath;
        ComponentType = componentType;
        Wanted = wanted;
        Field = field;
    }

    public ReferenceKind Kind { get; }
    public string Key { get; }
    public string? ChildPath { get; }
    public Type? ComponentType { get; }
    public Type Wanted { get; }
    public string Field { get; }

    public override bool TryCreate(BuildContext context, out object? value)
    {
        value = Resolve(context, out var error);
        if (error is not null)
        {
            context.Error(Field, error);
            return false;
        }
        return true;
    }

    public EngineObject? Resolve(BuildContext context, out string? error)
    {
        var db = context.Database;
        switch (Kind)
        {
            case ReferenceKind.Object:
                return ResolveObject(context, out error);
            case ReferenceKind.Template:
            {
                var template = db.TemplateForReference(Key, out error);
                if (template is null)
                {
                    return null;
                }
                if (Wanted.IsInstanceOfType(template))
                {
                    return template;
                }
                return PickOn(template.Root, Wanted.IsInstanceOfType(template.Root) ? null : Wanted, ofTemplate: true, out error);
            }
            case ReferenceKind.Asset:
            {
                var asset = db.AssetForReference(Key, out error);
                if (asset is null || Wanted.IsInstanceOfType(asset))
                {
                    return asset;
                }
                error = $"asset '{Key}' is a {asset.GetType().Name}, not a {Wanted.Name}";
                return null;
            }
            case ReferenceKind.Resource:
            {
                var resource = db.ResourceForReference(Key, Wanted, out error);
                if (resource is null || resource is EngineObject)
                {
                    return (EngineObject?)resource;
                }
                error = $"resource '{Key}' is a {resource.GetType().Name}, which cannot be referenced";
                return null;
            }
            default:
            {
                var file = db.FileForReference(Key, Wanted, out error);
                if (file is null || file is EngineObject)
                {
                    return (EngineObject?)file;
                }
                error = $"file '{Key}' loads as a {file.GetType().Name}, which cannot be referenced";
                return null;
            }
        }
    }

    private EngineObject? ResolveObject(BuildContext context, out string? error)
    {
        error = null;
        if (!context.Ids.TryGetValue(Key, out var found))
        {
            error = $"no object with id '{Key}'";
            return null;
        }
        if (ChildPath is not null)
        {
            var owner = found as SceneObject ?? ((Component)found).SceneObject;
            var child = owner.Transform.Find(ChildPath);
            if (child is null)
            {
                error = $"'{Key}' has no child '{ChildPath}'";
                return null;
            }
            found = child.SceneObject;
        }
        if (ComponentType is null && Wanted.IsInstanceOfType(found))
        {
            return found;
        }
        var obj = found as SceneObject ?? ((Component)found).SceneObject;
        if (ComponentType is null && Wanted.IsInstanceOfType(obj))
        {
            return obj;
        }
        return PickOn(obj, ComponentType ?? Wanted, ofTemplate: false, out error);
    }

    // The reference as errors name it; made only for an error, as a level resolves thousands of references.
    private string Describe(bool ofTemplate) => ofTemplate ? $"template '{Key}'" : ChildPath is not null ? $"'{Key}/{ChildPath}'" : $"'{Key}'";

    private EngineObject? PickOn(SceneObject obj, Type? componentType, bool ofTemplate, out string? error)
    {
        error = null;
        if (componentType is null)
        {
            return obj;
        }
        if (!typeof(Component).IsAssignableFrom(componentType) && !componentType.IsInterface)
        {
            error = $"{Describe(ofTemplate)} cannot fill a field of type {Wanted.Name}";
            return null;
        }
        var component = obj.GetComponent(componentType);
        if (component is null)
        {
            error = $"{Describe(ofTemplate)} has no {componentType.Name}";
            return null;
        }
        if (!Wanted.IsInstanceOfType(component))
        {
            error = $"{Describe(ofTemplate)}'s {component.GetType().Name} is not a {Wanted.Name}";
            return null;
        }
        return component;
    }
}

/// <summary>One authored handler of an event: a target reference, a method name and perhaps a fixed argument.</summary>
internal sealed record CallPlan(ReferencePlan Target, string Method, bool HasArgument, JsonElement Argument, string Field);

/// <summary>A <see cref="ComponentEventBase"/> field: a fresh event with its authored calls, each resolved now.</summary>
internal sealed class EventPlan : ValuePlan
{
    private readonly Type _eventType;
    private readonly Type? _argumentType;
    private readonly CallPlan[] _calls;

    public EventPlan(Type eventType, CallPlan[] calls)
    {
        _eventType = eventType;
        _calls = calls;
        for (var t = eventType; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ComponentEvent<>))
            {
                _argumentType = t.GetGenericArguments()[0];
                break;
            }
        }
    }

    public override bool TryCreate(BuildContext context, out object? value)
    {
        var componentEvent = (ComponentEventBase)ComponentFactory.CreateObject(_eventType);
        var calls = new List<AuthoredCall>(_calls.Length);
        foreach (var plan in _calls)
        {
            var target = plan.Target.Resolve(context, out var error);
            if (error is not null)
            {
                context.Error(plan.Field, error);
                continue;
            }
            object? argument = null;
            if (plan.HasArgument && !TryConvertArgument(context, target!, plan, out argument))
            {
                continue;
            }
            var call = new AuthoredCall(target, plan.Method, argument, plan.HasArgument);
            error = call.Resolve(_argumentType);
            if (error is not null)
            {
                context.Error(plan.Field, error);
                continue;
            }
            calls.Add(call);
        }
        componentEvent.SetAuthoredCalls(calls);
        value = componentEvent;
        return true;
    }

    /// <summary>
    /// Reads the fixed argument as the parameter type of a one-parameter method of that name on the target, so
    /// that every kind of value (a colour, an enum, a reference) can be passed. Without such a method the
    /// call's own resolution reports what is missing.
    /// </summary>
    private static bool TryConvertArgument(BuildContext context, EngineObject target, CallPlan plan, out object? argument)
    {
        argument = null;
        var candidates = target.GetType()
            .GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => (m.Name == plan.Method || m.Name == "set_" + plan.Method) && m.GetParameters().Length == 1)
            .Select(m => m.GetParameters()[0].ParameterType)
            .Distinct()
            .ToArray();
        if (candidates.Length == 0)
        {
            if (plan.Argument.ValueKind == JsonValueKind.String && !ContentJson.TryGetString(plan.Argument, out _))
            {
                context.Error(plan.Field, $"the argument {ContentReader.InvalidTextMessage}");
                return false;
            }
            argument = plan.Argument.ValueKind switch
            {
                JsonValueKind.String => plan.Argument.GetString(),
                JsonValueKind.Number => plan.Argument.GetDouble(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => null,
            };
            return true;
        }
        foreach (var parameterType in candidates)
        {
            var trial = new List<ContentError>();
            var reader = new ContentReader(context.Database, context.File, trial);
            if (!reader.ReadValue(plan.Argument, parameterType, new FieldName(plan.Field), out var planned) || trial.Count > 0)
            {
                continue;
            }
            // A reference that does not resolve is reported by the plan itself.
            var before = context.Errors.Count;
            return TryMake(planned, context, out argument) && context.Errors.Count == before;
        }
        var typeName = target.GetType().Name;
        context.Error(plan.Field, $"{typeName}.{plan.Method} cannot take the argument {ContentJson.Describe(plan.Argument)}");
        return false;
    }
}

/// <summary>A value for a type a plugged-in converter handles; converted while objects are made.</summary>
internal sealed class ConverterPlan : ValuePlan
{
    private readonly ContentConverter _converter;
    private readonly JsonElement _json;
    private readonly Type _fieldType;
    private readonly string _field;

    public ConverterPlan(ContentConverter converter, JsonElement json, Type fieldType, string field)
    {
        _converter = converter;
        _json = json;
        _fieldType = fieldType;
        _field = field;
    }

    public override bool TryCreate(BuildContext context, out object? value)
    {
        value = null;
        try
        {
            value = _converter.Read(_json, _fieldType, context.ReadContext);
        }
        catch (ContentValueException e)
        {
            context.Error(_field, e.Message);
            return false;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or ArgumentException or InvalidOperationException or KeyNotFoundException or NotSupportedException)
        {
            context.Error(_field, $"{e.GetType().Name}: {e.Message}");
            return false;
        }
        if (value is not null && !_fieldType.IsInstanceOfType(value))
        {
            context.Error(_field, $"{_converter.GetType().Name} made a {value.GetType().Name}, not a {_fieldType.Name}");
            value = null;
            return false;
        }
        return true;
    }
}
