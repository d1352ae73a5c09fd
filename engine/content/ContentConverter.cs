using System.Text.Json;

namespace Quorvex.Engine.Content;

/// <summary>
/// Reads authored JSON into a value of a type the loader does not know by itself: a subsystem plugs one in
/// for its types (a mesh by built-in name, a gradient...) with <see cref="ContentPluginAttribute"/> or through
/// <see cref="ContentOptions.Converters"/>, and the loader stays unaware of them.
/// <para>Reference objects (<c>{"ref": ...}</c>, <c>{"asset": ...}</c>, <c>{"resource": ...}</c>,
/// <c>{"template": ...}</c>, <c>{"file": ...}</c>) and null are handled by the loader and never reach a
/// converter. Converters run on the main thread while objects are built, so they may make engine objects;
/// they should share what they make for equal input (one "cube" mesh). A mistake in the JSON is reported by
/// throwing <see cref="ContentValueException"/> with a message that says what is wrong.</para>
/// </summary>
public abstract class ContentConverter
{
    /// <summary>The field type this converter fills.</summary>
    public abstract Type ValueType { get; }

    /// <summary>Whether this converter also fills fields of <paramref name="fieldType"/> (by default: exactly <see cref="ValueType"/>).</summary>
    public virtual bool CanConvert(Type fieldType) => fieldType == ValueType;

    public abstract object? Read(JsonElement json, Type fieldType, ContentReadContext context);
}

/// <summary>A converter for values of <typeparamref name="T"/>.</summary>
public abstract class ContentConverter<T> : ContentConverter
{
    public sealed override Type ValueType => typeof(T);

    public sealed override object? Read(JsonElement json, Type fieldType, ContentReadContext context) => Read(json, context);

    public abstract T? Read(JsonElement json, ContentReadContext context);
}

/// <summary>Thrown by converters and file loaders for content that is wrong; becomes a content error at its place.</summary>
public sealed class ContentValueException : Exception
{
    public ContentValueException(string message) : base(message)
    {
    }

    public ContentValueException(string message, Exception inner) : base(message, inner)
    {
    }
}
