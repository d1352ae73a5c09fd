namespace Quorvex.Engine.Content;

/// <summary>
/// Makes the objects of one file on the main thread, in two passes: first every object and component (so
/// that references may point forwards), then every field, override and event handler. Nothing is awakened
/// here: a scene's objects wake when the scene is activated, a template's never.
/// </summary>
internal sealed class ObjectBuilder
{
    // A level's fill list outgrows the small-object heap; reused, it costs no collection of the oldest
    // generation per load. Builders nest (a template made on first use inside a scene), hence a stack.
    [ThreadStatic]
    private static Stack<List<Fill>>? s_fillLists;

    private readonly BuildContext _context;
    private List<Fill> _fills;

    public ObjectBuilder(BuildContext context)
    {
        _context = context;
        _fills = s_fillLists is { Count: > 0 } pool ? pool.Pop() : [];
    }

    // What to set on one target: a data asset's fields, or a component entry of the file being built.
    private readonly record struct Fill(object Target, FieldPlan[]? Fields, int Entry, int Object, string ChildPath, string Component);

    private FilePlan? _plan;

    /// <summary>Makes the object <paramref name="index"/> of <paramref name="plan"/> and its subtree under <paramref name="parent"/>, or as a root of <paramref name="scene"/> (or detached).</summary>
    public SceneObject Build(FilePlan plan, int index, Scene? scene, Transform? parent)
    {
        _plan = plan;
        ref readonly var entry = ref plan.Objects[index];
        SceneObject obj;
        if (plan.TemplateOf(index) is { } templateName)
        {
            var template = _context.Database.TemplateForReference(templateName, out var error);
            var name = plan.NameOf(index);
            if (template is null)
            {
                Report(plan.PathOf(index), string.Empty, "template", error!);
                obj = NewObject(name ?? templateName[(templateName.LastIndexOf('/') + 1)..], scene, parent, entry);
            }
            else
            {
                obj = Instantiation.CloneHierarchy(template.Root);
                if (name is not null)
                {
                    obj.Name = name;
                }
                Attach(obj, scene, parent);
            }
        }
        else
        {
            obj = NewObject(plan.NameOf(index)!, scene, parent, entry);
        }

        var start = entry.ComponentStart;
        var end = start + entry.ComponentCount;
        if (entry.HasTransformPlan)
        {
            if (MakeComponent(plan.Components[start], index) is Transform replacement)
            {
                obj.ReplaceTransform(replacement);
                Register(start, replacement, index);
            }
            start++;
        }
        plan.ApplyPlacement(entry.Placement, obj);
        if (plan.IdOf(index) is { } id)
        {
            _context.Ids[id] = obj;
        }
        for (var i = start; i < end; i++)
        {
            if (MakeComponent(plan.Components[i], index) is { } component)
            {
                obj.AddComponentInstance(component);
                Register(i, component, index);
            }
        }
        if (entry.Extra >= 0)
        {
            ref readonly var extra = ref plan.ObjectExtras[entry.Extra];
            for (var i = 0; i < extra.OverrideCount; i++)
            {
                ApplyOverride(obj, index, plan.Overrides[extra.OverrideStart + i]);
            }
        }
        var children = plan.ChildCountOf(index);
        if (children > 1)
        {
            obj.Transform.ReserveChildren(children);
        }
        for (var child = plan.FirstChildOf(index); child >= 0; child = plan.Objects[child].NextSibling)
        {
            Build(plan, child, scene, obj.Transform);
        }
        return obj;
    }

    /// <summary>The second pass: sets every field recorded while the objects were made.</summary>
    public void FillAll()
    {
        // Filling may build more (a template made on first use), which takes its own list.
        for (var i = 0; i < _fills.Count; i++)
        {
            var (target, fields, entry, obj, childPath, component) = _fills[i];
            _context.Plan = _plan;
            _context.Object = obj;
            _context.ChildPath = childPath;
            _context.Component = component;
            if (fields is not null)
            {
                _context.Fill(target, fields);
            }
            else
            {
                _context.Fill(target, _plan!, in _plan!.Components[entry]);
            }
        }
        _fills.Clear();
        (s_fillLists ??= new Stack<List<Fill>>()).Push(_fills);
        _fills = [];
        _context.Plan = null;
        _context.Object = -1;
        _context.ChildPath = string.Empty;
        _context.Component = string.Empty;
    }

    /// <summary>Queues the fields of a data asset (or any object) for <see cref="FillAll"/>.</summary>
    public void QueueFill(object target, FieldPlan[] fields, string component) => _fills.Add(new Fill(target, fields, -1, -1, string.Empty, component));

    private static SceneObject NewObject(string name, Scene? scene, Transform? parent, in ObjectEntry entry)
    {
        // Room for the planned components and the transform (a planned transform replaces the first).
        var obj = new SceneObject(name, scene, addAsRoot: parent is null, entry.ComponentCount + (entry.HasTransformPlan ? 0 : 1));
        parent?.AttachChildRaw(obj.Transform);
        return obj;
    }

    private static void Attach(SceneObject obj, Scene? scene, Transform? parent)
    {
        obj.MoveToScene(scene);
        if (parent is not null)
        {
            parent.AttachChildRaw(obj.Transform);
        }
        else
        {
            scene?.AddRoot(obj);
        }
    }

    private Component? MakeComponent(in ComponentEntry entry, int owner)
    {
        var plan = _plan!;
        var type = plan.TypeOf(entry);
        Component component;
        try
        {
            component = ComponentFactory.Create(type);
        }
        catch (Exception e)
        {
            var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            Report(plan.PathOf(owner), type.Name, string.Empty, $"could not be made: {cause.GetType().Name}: {cause.Message}");
            return null;
        }
        if (plan.EnabledOf(entry) is { } enabled && component is Behaviour behaviour)
        {
            behaviour.EnabledFlag = enabled;
        }
        return component;
    }

    private void Register(int at, Component component, int owner)
    {
        var plan = _plan!;
        ref readonly var entry = ref plan.Components[at];
        if (plan.ComponentIdOf(entry) is { } id)
        {
            _context.Ids[id] = component;
        }
        if (plan.Shapes[entry.Shape].FieldCount > 0)
        {
            _fills.Add(new Fill(component, null, at, owner, string.Empty, plan.TypeOf(entry).Name));
        }
    }

    private void ApplyOverride(SceneObject instance, int owner, in OverrideEntry change)
    {
        var plan = _plan!;
        var target = change.Path.Length == 0 ? instance : instance.Transform.Find(change.Path)?.SceneObject;
        if (target is null)
        {
            Report(plan.PathOf(owner), string.Empty, "set", $"template '{plan.TemplateOf(owner)}' has no child '{change.Path}'");
            return;
        }
        plan.ApplyPlacement(change.Placement, target);
        for (var i = change.ComponentStart; i < change.ComponentStart + change.ComponentCount; i++)
        {
            ref readonly var entry = ref plan.Components[i];
            var type = plan.TypeOf(entry);
            var component = target.GetComponent(type);
            if (component is null)
            {
                Report(change.Path.Length == 0 ? plan.PathOf(owner) : plan.PathOf(owner) + "/" + change.Path, type.Name, string.Empty, $"'{(change.Path.Length == 0 ? target.Name : change.Path)}' has no {type.Name}");
                continue;
            }
            _fills.Add(new Fill(component, null, i, owner, change.Path, type.Name));
        }
    }

    private void Report(string objectPath, string component, string field, string message)
        => _context.Errors.Add(new ContentError(_context.File, objectPath, component, field, message));
}
