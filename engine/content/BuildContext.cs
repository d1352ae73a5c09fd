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

    public string ObjectPath { get; set; } = string.Empty;

    public string Component { get; set; } = string.Empty;

    public ContentReadContext ReadContext => _readContext ??= new ContentReadContext(this);

    public void Error(string field, string message) => Errors.Add(new ContentError(File, ObjectPath, Component, field, message));

    /// <summary>Sets every planned field on <paramref name="target"/>; a field whose value cannot be made keeps its default.</summary>
    public void Fill(object target, FieldPlan[] fields)
    {
        foreach (var plan in fields)
        {
            if (plan.Value.TryCreate(this, out var value))
            {
                FieldAccess.Set(FieldAccess.SetterFor(plan.Field), plan.Field, target, value);
            }
        }
    }
}
