using System.Text.Json;

namespace Quorvex.Engine.Content;

/// <summary>What a <see cref="ContentConverter"/> is given besides the JSON: where it is, and the loader's own readers.</summary>
public sealed class ContentReadContext
{
    private readonly BuildContext _build;

    internal ContentReadContext(BuildContext build)
    {
        _build = build;
    }

    public ContentDatabase Content => _build.Database;

    /// <summary>The file being read, relative to the content folder.</summary>
    public string File => _build.File;

    /// <summary>
    /// Reads <paramref name="json"/> as any type the loader knows (numbers, vectors, colours, lists, records,
    /// references into the same file...); a mistake throws <see cref="ContentValueException"/>.
    /// </summary>
    public T? Read<T>(JsonElement json) => (T?)Read(json, typeof(T));

    public object? Read(JsonElement json, Type type)
    {
        var errors = new List<ContentError>();
        if (!new ContentReader(_build.Database, _build.File, errors).ReadValue(json, type, FieldName.None, out var planned) || errors.Count > 0)
        {
            throw new ContentValueException(errors.Count > 0 ? FieldAndMessage(errors[0]) : $"cannot read {ContentJson.Describe(json)} as {type.Name}");
        }
        var before = _build.Errors.Count;
        if (!ValuePlan.TryMake(planned, _build, out var value) || _build.Errors.Count > before)
        {
            var message = _build.Errors.Count > before ? FieldAndMessage(_build.Errors[before]) : $"cannot read {ContentJson.Describe(json)} as {type.Name}";
            _build.Errors.RemoveRange(before, _build.Errors.Count - before);
            throw new ContentValueException(message);
        }
        return value;
    }

    private static string FieldAndMessage(ContentError error) => error.Field.Length > 0 ? $"{error.Field}: {error.Message}" : error.Message;
}
