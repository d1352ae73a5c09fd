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

    private readonly record struct Fill(object Target, FieldPlan[] Fields, ObjectPlan? Object, string ChildPath, string Component);

    /// <summary>Makes an object and its subtree under <paramref name="parent"/>, or as a root of <paramref name="scene"/> (or detached).</summary>
    public SceneObject Build(ObjectPlan plan, Scene? scene, Transform? parent)
    {
        SceneObject obj;
        if (plan.TemplateName is { } templateName)
        {
            var template = _context.Database.TemplateForReference(templateName, out var error);
            if (template is null)
            {
                Report(plan.Path, string.Empty, "template", error!);
                obj = NewObject(plan.Name ?? templateName[(templateName.LastIndexOf('/') + 1)..], scene, parent, plan);
            }
            else
            {
                obj = Instantiation.CloneHierarchy(template.Root);
                if (plan.Name is not null)
                {
                    obj.Name = plan.Name;
                }
                Attach(obj, scene, parent);
            }
        }
        else
        {
            obj = NewObject(plan.Name!, scene, parent, plan);
        }

        var components = plan.Components;
        if (plan.HasTransformPlan && MakeComponent(components[0], plan) is Transform replacement)
        {
            obj.ReplaceTransform(replacement);
            Register(components[0], replacement, plan);
        }
        plan.Placement.ApplyTo(obj);
        if (plan.Id is not null)
        {
            _context.Ids[plan.Id] = obj;
        }
        for (var i = plan.HasTransformPlan ? 1 : 0; i < components.Length; i++)
        {
            if (MakeComponent(components[i], plan) is { } component)
            {
                obj.AddComponentInstance(component);
                Register(components[i], component, plan);
            }
        }
        foreach (var change in plan.Overrides)
        {
            ApplyOverride(obj, plan, change);
        }
        if (plan.Children.Length > 1)
        {
            obj.Transform.ReserveChildren(plan.Children.Length);
        }
        foreach (var child in plan.Children)
        {
            Build(child, scene, obj.Transform);
        }
        return obj;
    }

    /// <summary>The second pass: sets every field recorded while the objects were made.</summary>
    public void FillAll()
    {
        // Filling may build more (a template made on first use), which takes its own list.
        for (var i = 0; i < _fills.Count; i++)
        {
            var (target, fields, objectPlan, childPath, component) = _fills[i];
            _context.Object = objectPlan;
            _context.ChildPath = childPath;
            _context.Component = component;
            _context.Fill(target, fields);
        }
        _fills.Clear();
        (s_fillLists ??= new Stack<List<Fill>>()).Push(_fills);
        _fills = [];
        _context.Object = null;
        _context.ChildPath = string.Empty;
        _context.Component = string.Empty;
    }

    /// <summary>Queues the fields of a data asset (or any object) for <see cref="FillAll"/>.</summary>
    public void QueueFill(object target, FieldPlan[] fields, string component) => _fills.Add(new Fill(target, fields, null, string.Empty, component));

    private static SceneObject NewObject(string name, Scene? scene, Transform? parent, ObjectPlan plan)
    {
        // Room for the planned components and the transform (a planned transform replaces the first).
        var obj = new SceneObject(name, scene, addAsRoot: parent is null, plan.Components.Length + (plan.HasTransformPlan ? 0 : 1));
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

    private Component? MakeComponent(in ComponentPlan plan, ObjectPlan owner)
    {
        Component component;
        try
        {
            component = ComponentFactory.Create(plan.Type);
        }
        catch (Exception e)
        {
            var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            Report(owner.Path, plan.Type.Name, string.Empty, $"could not be made: {cause.GetType().Name}: {cause.Message}");
            return null;
        }
        if (plan.Enabled is { } enabled && component is Behaviour behaviour)
        {
            behaviour.EnabledFlag = enabled;
        }
        return component;
    }

    private void Register(in ComponentPlan plan, Component component, ObjectPlan owner)
    {
        if (plan.Id is not null)
        {
            _context.Ids[plan.Id] = component;
        }
        if (plan.Fields.Length > 0)
        {
            _fills.Add(new Fill(component, plan.Fields, owner, string.Empty, plan.Type.Name));
        }
    }

    private void ApplyOverride(SceneObject instance, ObjectPlan plan, OverridePlan change)
    {
        var target = change.Path.Length == 0 ? instance : instance.Transform.Find(change.Path)?.SceneObject;
        if (target is null)
        {
            Report(plan.Path, string.Empty, "set", $"template '{plan.TemplateName}' has no child '{change.Path}'");
            return;
        }
        change.Placement.ApplyTo(target);
        foreach (var (type, fields) in change.Components)
        {
            var component = target.GetComponent(type);
            if (component is null)
            {
                Report(change.Path.Length == 0 ? plan.Path : plan.Path + "/" + change.Path, type.Name, string.Empty, $"'{(change.Path.Length == 0 ? target.Name : change.Path)}' has no {type.Name}");
                continue;
            }
            _fills.Add(new Fill(component, fields, plan, change.Path, type.Name));
        }
    }

    private void Report(string objectPath, string component, string field, string message)
        => _context.Errors.Add(new ContentError(_context.File, objectPath, component, field, message));
}
