using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quorvex.Engine;

/// <summary>
/// A compiled getter and setter per authored field, made on first use: loading a level and cloning set tens of
/// thousands of fields, which reflection's checked set and get make several times slower.
/// </summary>
internal static class FieldAccess
{
    private static readonly ConcurrentDictionary<FieldInfo, Action<object, object?>> s_setters = new();
    private static readonly ConcurrentDictionary<FieldInfo, Func<object, object?>> s_getters = new();

    public static Action<object, object?> SetterFor(FieldInfo field) => s_setters.GetOrAdd(field, MakeSetter);

    public static Func<object, object?> GetterFor(FieldInfo field) => s_getters.GetOrAdd(field, MakeGetter);

    /// <summary>Sets the field like <see cref="FieldInfo.SetValue(object, object)"/> (null sets a value type's default).</summary>
    public static void Set(Action<object, object?> setter, FieldInfo field, object target, object? value)
    {
        try
        {
            setter(target, value);
        }
        catch (InvalidCastException)
        {
            // A value of a near type (an int for a long): reflection's own widening handles it.
            field.SetValue(target, value);
        }
    }

    private static Action<object, object?> MakeSetter(FieldInfo field)
    {
        var owner = field.DeclaringType!;
        if (owner.IsValueType)
        {
            // Fields of boxed structs are rare in content; reflection sets them in the box.
            return field.SetValue;
        }
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var type = field.FieldType;
        Expression converted = Expression.Convert(value, type);
        if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
        {
            converted = Expression.Condition(Expression.Equal(value, Expression.Constant(null)), Expression.Default(type), converted);
        }
        var assign = Expression.Assign(Expression.Field(Expression.Convert(target, owner), field), converted);
        return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }

    private static Func<object, object?> MakeGetter(FieldInfo field)
    {
        var owner = field.DeclaringType!;
        if (owner.IsValueType)
        {
            return field.GetValue;
        }
        var target = Expression.Parameter(typeof(object), "target");
        var read = Expression.Convert(Expression.Field(Expression.Convert(target, owner), field), typeof(object));
        return Expression.Lambda<Func<object, object?>>(read, target).Compile();
    }
}
