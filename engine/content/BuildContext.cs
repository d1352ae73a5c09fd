namespace Quorvex.Engine.Content;

/// <summary>
/// What making the objects of one file needs: its id table (objects and components by id), the database for
/// templates, assets, resources and files, and the place used in error messages.
/// </summary>
internal sealed class BuildContext
{
    private ContentReadContext? _readContext;

    public BuildContext(ContentDatabase database, string file, List<ContentError> errors, int ids = 0)
    {
        Database = database;
        File = file;
        Errors = errors;
        Ids = new Dictionary<string, EngineObject>(ids, StringComparer.Ordinal);
    }

    public ContentDatabase Database { get; }

    public string File { get; }

    public List<ContentError> Errors { get; }

    public Dictionary<string, EngineObject> Ids { get; }

    /// <summary>The file whose object is being filled, for errors: its path is made only when one is reported.</summary>
    public FilePlan? Plan { get; set; }

    /// <summary>The object of <see cref="Plan"/> being filled; -1 for none.</summary>
    public int Object { get; set; } = -1;

    /// <summary>The path below <see cref="Object"/> of the object being filled (an instance's override); "" for the object itself.</summary>
    public string ChildPath { get; set; } = string.Empty;

    public string ObjectPath => Object < 0 ? ChildPath : ChildPath.Length == 0 ? Plan!.PathOf(Object) : Plan!.PathOf(Object) + "/" + ChildPath;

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

    /// <summary>The same for a component entry of a file's plan.</summary>
    public void Fill(object target, FilePlan plan, in ComponentEntry component)
    {
        var shape = plan.Shapes[component.Shape];
        var fields = ContentTypeInfo.Get(plan.Types[shape.Type]).Fields;
        for (var i = 0; i < shape.FieldCount; i++)
        {
            var field = fields[plan.ShapeFields[shape.FieldStart + i]];
            var at = plan.ValueIndices[component.ValueStart + i];
            if (ValuePlan.TryMake(at < 0 ? null : plan.Values[at], this, out var value))
            {
                FieldAccess.Set(FieldAccess.SetterFor(field), field, target, value);
            }
        }
    }
}
