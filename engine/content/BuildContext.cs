namespace Quorvex.Engine.Content;

/// <summary>
/// What making the objects of one file needs: its id table (objects and components by id), the database for
/// templates, assets, resources and files, and the place used in error messages.
/// </summary>
internal sealed class BuildContext
{
    private ContentReadContext? _readContext;

    public BuildContext(ContentDatabase database, string file, List<ContentError> errors)
    {
        Database = database;
        File = file;
        Errors = errors;
    }

    public ContentDatabase Database { get; }

    public string File { get; }

    public List<ContentError> Errors { get; }

    public Dictionary<string, EngineObject> Ids { get; } = new(StringComparer.Ordinal);

    /// <summary>The object being filled, for errors: its path is made only when one is reported.</summary>
    public ObjectPlan? Object { get; set; }

    /// <summary>The path below <see cref="Object"/> of the object being filled (an instance's override); "" for the object itself.</summary>
    public string ChildPath { get; set; } = string.Empty;

    public string ObjectPath => Object is null ? ChildPath : ChildPath.Length == 0 ? Object.Path : Object.Path + "/" + ChildPath;

    public string Component { get; set; } = string.Empty;

    public ContentReadContext ReadContext => _readContext ??= new ContentReadContext(this);

    public void Error(string field, string message) => Errors.Add(new ContentError(File, ObjectPath, Component, field, message));

    /// <summary>Sets every planned field on <paramref name="target"/>; a field whose value cannot be made keeps its default.</summary>
    public void Fill(object target, FieldPlan[] fields)
    {
        foreach (var plan in fields)
        {
            if (ValuePlan.TryMake(plan.Value, this, out var value))
            {
                FieldAccess.Set(FieldAccess.SetterFor(plan.Field), plan.Field, target, value);
            }
        }
    }
}
