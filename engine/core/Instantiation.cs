using System.Collections.Concurrent;
using System.Collections;
using System.Reflection;

namespace Quorvex.Engine;

/// <summary>
/// Cloning. A live object or a template clones into a fresh hierarchy: a new instance of every component,
/// authored fields copied, references to objects and components inside the cloned hierarchy pointed at the
/// clones, references outside it (and to data assets) kept. A data asset clones into a copy whose references
/// to other assets stay pointed at the originals. Lists and nested records are copied, never shared.
/// </summary>
public static class Instantiation
{
    private const int MaxRecordDepth = 32;
    private const int MaxPooledScratch = 1024;
    private static readonly ConcurrentDictionary<Type, bool> s_structsWithCopiedFields = new();

    // The map and pair list of a clone, reused: a level of template instances clones hundreds of times.
    [ThreadStatic]
    private static Stack<(Dictionary<EngineObject, EngineObject> Map, List<(Component, Component)> Pairs)>? s_scratch;

    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"Cannot instantiate destroyed '{original.Name}'.", nameof(original));
        }
        switch (original)
        {
            case Template template when typeof(T).IsAssignableFrom(typeof(SceneObject)):
                return (T)(EngineObject)Place(CloneHierarchy(template.Root), template.Root, parent, position, rotation);
            case SceneObject obj:
                return (T)(EngineObject)Place(CloneHierarchy(obj), obj, parent, position, rotation);
            case Component component:
            {
                var clone = CloneHierarchy(component.SceneObject, out var map);
                Place(clone, component.SceneObject, parent, position, rotation);
                return (T)(EngineObject)map[component];
            }
            case DataAsset asset:
                return (T)(EngineObject)CloneAsset(asset);
            case Template:
                throw new ArgumentException($"The clone of a template is a {nameof(SceneObject)}; {typeof(T).Name} cannot hold it.", nameof(original));
            default:
                throw new ArgumentException($"{original.GetType().Name} cannot be instantiated.", nameof(original));
        }
    }

    /// <summary>A copy of a data asset; references to other engine objects are kept.</summary>
    public static DataAsset CloneAsset(DataAsset asset)
    {
        var copy = (DataAsset)ComponentFactory.CreateObject(asset.GetType());
        copy.Name = asset.Name;
        CopyFields(asset, copy, null, 0);
        copy.OnCloned(asset);
        return copy;
    }

    /// <summary>Clones a hierarchy into detached objects (in no scene, not yet awakened).</summary>
    internal static SceneObject CloneHierarchy(SceneObject source, out Dictionary<EngineObject, EngineObject> map)
    {
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        return CloneHierarchy(source, map, []);
    }

    /// <summary>The same, for callers that need no map.</summary>
    internal static SceneObject CloneHierarchy(SceneObject source)
    {
        var (map, pairs) = s_scratch is { Count: > 0 } pool ? pool.Pop() : (new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance), []);
        try
        {
            return CloneHierarchy(source, map, pairs);
        }
        finally
        {
            if (map.Count <= MaxPooledScratch)
            {
                map.Clear();
                pairs.Clear();
                (s_scratch ??= new()).Push((map, pairs));
            }
        }
    }

    private static SceneObject CloneHierarchy(SceneObject source, Dictionary<EngineObject, EngineObject> map, List<(Component From, Component To)> pairs)
    {
        var root = CloneShells(source, null, map, pairs);
        for (var i = 0; i < pairs.Count; i++)
        {
            CopyFields(pairs[i].From, pairs[i].To, map, 0);
        }
        return root;
    }

    private static SceneObject CloneShells(SceneObject source, SceneObject? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var clone = SceneObject.CreateDetached(source.Name, source.ComponentList.Count);
        clone.Layer = source.Layer;
        clone.Tag = source.Tag;
        clone.IsStatic = source.IsStatic;
        clone.SetActiveSelfRaw(source.ActiveSelf);
        map[source] = clone;

        var sourceTransform = source.Transform;
        if (sourceTransform.GetType() != typeof(Transform))
        {
            clone.ReplaceTransform((Transform)ComponentFactory.Create(sourceTransform.GetType()));
            pairs.Add((sourceTransform, clone.Transform));
        }
        clone.Transform.CopyPlacementFrom(sourceTransform);
        map[sourceTransform] = clone.Transform;
        parent?.Transform.AttachChildRaw(clone.Transform);

        foreach (var component in source.ComponentList)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }
            var copy = ComponentFactory.Create(component.GetType());
            if (component is Behaviour b)
            {
                ((Behaviour)copy).EnabledFlag = b.EnabledFlag;
            }
            clone.AddComponentInstance(copy);
            map[component] = copy;
            pairs.Add((component, copy));
        }
        if (sourceTransform.ChildCount > 1)
        {
            clone.Transform.ReserveChildren(sourceTransform.ChildCount);
        }
        foreach (var child in sourceTransform.ChildList)
        {
            CloneShells(child.SceneObject, clone, map, pairs);
        }
        return clone;
    }

    private static SceneObject Place(SceneObject clone, SceneObject source, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var engine = Engine.CurrentOrNull;
        if (parent is not null)
        {
            clone.MoveToScene(parent.SceneObject.Scene);
            // Without a placement, the clone keeps its local placement under the new parent.
            parent.AttachChildRaw(clone.Transform, notify: true);
        }
        else
        {
            var scene = engine?.Scenes.SceneForNewObjects;
            clone.MoveToScene(scene);
            scene?.AddRoot(clone);
            if (source.Transform.Parent is not null)
            {
                // The clone of a child becomes a root: it appears where the original is in the world, not at
                // the original's offset from its parent.
                clone.Transform.Position = source.Transform.Position;
                clone.Transform.Rotation = source.Transform.Rotation;
            }
        }
        if (position is { } p)
        {
            clone.Transform.Position = p;
        }
        if (rotation is { } r)
        {
            clone.Transform.Rotation = r;
        }
        clone.RefreshActiveInHierarchy();
        return clone;
    }

    private static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject>? map, int depth)
    {
        var type = from.GetType();
        var fields = TypeModel.Get(type).Fields;
        var copiers = s_plainCopiers.GetOrAdd(type, MakePlainCopiers);
        for (var i = 0; i < fields.Count; i++)
        {
            if (copiers[i] is { } copy)
            {
                copy(from, to);
                continue;
            }
            var field = fields[i];
            var value = CopyValue(FieldAccess.GetterFor(field)(from), field.FieldType, map, depth);
            FieldAccess.Set(FieldAccess.SetterFor(field), field, to, value);
        }
    }

    // Per list type, its element type, and a typed copy when a clone takes its elements as they are.
    private static readonly ConcurrentDictionary<Type, (Type Element, Func<object, object>? CopyPlain)> s_lists = new();

    private static (Type, Func<object, object>?) MakeListCopier(Type listType)
    {
        var element = listType.GetGenericArguments()[0];
        if (!IsPlain(element))
        {
            return (element, null);
        }
        var source = System.Linq.Expressions.Expression.Parameter(typeof(object), "source");
        var constructor = listType.GetConstructor([typeof(IEnumerable<>).MakeGenericType(element)])!;
        var copy = System.Linq.Expressions.Expression.New(constructor, System.Linq.Expressions.Expression.Convert(source, listType));
        return (element, System.Linq.Expressions.Expression.Lambda<Func<object, object>>(copy, source).Compile());
    }

    /// <summary>A type whose values a clone takes as they are: a number, an enum, a string, a struct of such.</summary>
    private static bool IsPlain(Type f) => f.IsPrimitive || f.IsEnum || f == typeof(string)
        || (f.IsValueType && Nullable.GetUnderlyingType(f) is null && !HoldsCopiedFields(f));

    // Per type, for each authored field whose value a clone takes as it is (a number, an enum, a string, a
    // struct of such), a compiled copy from one instance to the other: no box per field and clone.
    private static readonly ConcurrentDictionary<Type, Action<object, object>?[]> s_plainCopiers = new();

    private static Action<object, object>?[] MakePlainCopiers(Type type)
    {
        var fields = TypeModel.Get(type).Fields;
        var copiers = new Action<object, object>?[fields.Count];
        if (type.IsValueType)
        {
            // A boxed struct is copied in place (its fields are set in the box).
            return copiers;
        }
        for (var i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            if (!IsPlain(field.FieldType))
            {
                continue;
            }
            var from = System.Linq.Expressions.Expression.Parameter(typeof(object), "from");
            var to = System.Linq.Expressions.Expression.Parameter(typeof(object), "to");
            var owner = field.DeclaringType!;
            var assign = System.Linq.Expressions.Expression.Assign(
                System.Linq.Expressions.Expression.Field(System.Linq.Expressions.Expression.Convert(to, owner), field),
                System.Linq.Expressions.Expression.Field(System.Linq.Expressions.Expression.Convert(from, owner), field));
            copiers[i] = System.Linq.Expressions.Expression.Lambda<Action<object, object>>(assign, from, to).Compile();
        }
        return copiers;
    }

    /// <summary>Whether a struct has authored fields that cloning must copy or remap rather than take as they are.</summary>
    private static bool HoldsCopiedFields(Type type) => s_structsWithCopiedFields.GetOrAdd(type, static t =>
    {
        foreach (var field in TypeModel.Get(t).Fields)
        {
            var f = field.FieldType;
            if (!(f.IsPrimitive || f.IsEnum || f == typeof(string) || (f.IsValueType && !HoldsCopiedFields(f))))
            {
                return true;
            }
        }
        return false;
    });

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject>? map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map is not null && map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case string:
                return value;
            case ComponentEventBase componentEvent:
                return componentEvent.CloneAuthored(map);
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            if (!HoldsCopiedFields(type))
            {
                return value;
            }
            if (depth >= MaxRecordDepth)
            {
                throw new InvalidOperationException($"Authored records nest deeper than {MaxRecordDepth} levels at {declared.Name}.");
            }
            // The value is a fresh box of the original's struct: its lists, records and references are replaced
            // in place.
            CopyFields(value, value, map, depth + 1);
            return value;
        }
        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), element, map, depth), i);
            }
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var (element, copyPlain) = s_lists.GetOrAdd(type, MakeListCopier);
            if (copyPlain is not null)
            {
                return copyPlain(value);
            }
            var copy = (IList)ComponentFactory.CreateObject(type);
            foreach (var item in list)
            {
                copy.Add(CopyValue(item, element, map, depth));
            }
            return copy;
        }
        if (value is IDictionary dictionary && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var valueType = type.GetGenericArguments()[1];
            var comparer = type.GetProperty(nameof(Dictionary<int, int>.Comparer))!.GetValue(value);
            var copy = (IDictionary)Activator.CreateInstance(type, dictionary.Count, comparer)!;
            foreach (DictionaryEntry entry in dictionary)
            {
                copy.Add(entry.Key, CopyValue(entry.Value, valueType, map, depth));
            }
            return copy;
        }
        if (type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
        {
            // A runtime type keeps its state in private fields that a field-by-field copy would not see (it would
            // come out empty): share it rather than lose its contents.
            return value;
        }
        if (depth >= MaxRecordDepth)
        {
            throw new InvalidOperationException($"Authored records nest deeper than {MaxRecordDepth} levels (a cycle?) at {declared.Name}.");
        }
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            // Not a record this engine knows how to copy: share it.
            return value;
        }
        var record = ComponentFactory.CreateObject(type);
        CopyFields(value, record, map, depth + 1);
        return record;
    }
}
