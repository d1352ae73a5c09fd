using System.Diagnostics.CodeAnalysis;

namespace Quorvex.Engine;

/// <summary>
/// An object in a scene: a name, a layer, a tag, an own active flag, a <see cref="Transform"/> and an ordered
/// list of components. Made with <c>new SceneObject(name)</c> it joins the active scene as a root.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components;
    private Transform _transform;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;
    private string _tag = Untagged;

    /// <summary>Makes an object at the root of the active scene (or in no scene when no engine runs).</summary>
    public SceneObject(string name = "Object") : this(name, Engine.CurrentOrNull?.Scenes.SceneForNewObjects, addAsRoot: true)
    {
    }

    /// <param name="componentCapacity">How many components (the transform among them) the object is made for; it may grow past that.</param>
    internal SceneObject(string name, Scene? scene, bool addAsRoot, int componentCapacity = 4) : base(name)
    {
        _components = new List<Component>(Math.Max(1, componentCapacity));
        _transform = new Transform();
        _transform.AttachTo(this);
        _components.Add(_transform);
        Scene = scene;
        if (addAsRoot)
        {
            scene?.AddRoot(this);
        }
        RefreshActiveInHierarchy();
    }

    /// <summary>Makes an object that belongs to no scene; it stays inactive in the hierarchy until placed in one.</summary>
    public static SceneObject CreateDetached(string name) => new(name, null, addAsRoot: false);

    internal static SceneObject CreateDetached(string name, int componentCapacity) => new(name, null, addAsRoot: false, componentCapacity);

    public Transform Transform => _transform;

    public Scene? Scene { get; private set; }

    /// <summary>The scene whose root list holds this object (kept by <see cref="Scene"/>).</summary>
    internal Scene? ListedAsRootIn { get; set; }

    /// <summary>This object's slot in that scene's root list.</summary>
    internal int RootSlot { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active and it is in a loaded scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Layer 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            }
            _layer = value;
        }
    }

    /// <summary>
    /// Marked as never moving at run time (authored as "static" in content). Nothing enforces it; systems that
    /// track objects (culling) may place such an object once instead of every frame.
    /// </summary>
    public bool IsStatic { get; set; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>The names from the root down, separated by '/'.</summary>
    public string Path
    {
        get
        {
            var parent = _transform.Parent;
            return parent is null ? Name : parent.SceneObject.Path + "/" + Name;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Adds a component; on an active object it is awakened (and enabled) before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{Name}'.");
        }
        if (typeof(Transform).IsAssignableFrom(type) && type.IsInstanceOfType(_transform))
        {
            // Every object has exactly one transform: asking for the kind it already has gives that one, rather
            // than a replacement that would leave every holder of the old one with a destroyed transform.
            return _transform;
        }
        var component = ComponentFactory.Create(type);
        if (component is Transform transform)
        {
            ReplaceTransform(transform);
            return transform;
        }
        AddComponentInstance(component);
        if (_activeInHierarchy)
        {
            Engine.CurrentOrNull?.Lifecycle.AwakenAdded(component);
        }
        return component;
    }

    /// <summary>Attaches a made component without lifecycle calls (content loading and cloning).</summary>
    internal void AddComponentInstance(Component component)
    {
        component.AttachTo(this);
        _components.Add(component);
        _transform.HadCanvasGroup |= component is UI.CanvasGroup;
    }

    /// <summary>Replaces the object's transform with one of a derived kind, keeping placement and hierarchy.</summary>
    internal void ReplaceTransform(Transform replacement)
    {
        if (ReferenceEquals(replacement, _transform))
        {
            return;
        }
        replacement.AttachTo(this);
        replacement.TakeOverHierarchy(_transform);
        replacement.HadCanvasGroup = _transform.HadCanvasGroup;
        _components[0] = replacement;
        var old = _transform;
        _transform = replacement;
        old.MarkDestroyed();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return [.. results];
    }

    /// <summary>Appends every component of type <typeparamref name="T"/>, in component order.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>Depth-first, pre-order: this object first, then its children in order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in _transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return [.. results];
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }
        GetComponents(results);
        foreach (var child in _transform.ChildList)
        {
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>This object first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!includeInactive && !obj._activeInHierarchy)
            {
                continue;
            }
            var found = obj.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Calls every method named <paramref name="methodName"/> with no parameter or one compatible with
    /// <paramref name="argument"/> on this object's behaviours; nothing happens when none has one.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null) => MessageDispatch.Send(this, methodName, argument);

    /// <summary>The first active object with that name in the loaded scenes.</summary>
    public static SceneObject? Find(string name)
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null)
        {
            return null;
        }
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindActiveByName(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindActiveByName(SceneObject obj, string name)
    {
        if (!obj._activeInHierarchy)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        foreach (var child in obj._transform.ChildList)
        {
            var found = FindActiveByName(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    internal void MoveToScene(Scene? scene)
    {
        if (ReferenceEquals(Scene, scene))
        {
            return;
        }
        Scene = scene;
        foreach (var child in _transform.ChildList)
        {
            child.SceneObject.MoveToScene(scene);
        }
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and runs the enable, disable and awake calls it implies.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null)
        {
            SetActiveInHierarchyQuiet(ComputeActiveInHierarchy());
            return;
        }
        engine.Lifecycle.RefreshActivity(this);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || IsDestroyed)
        {
            return false;
        }
        var parent = _transform.Parent;
        if (parent is not null)
        {
            return parent.SceneObject._activeInHierarchy;
        }
        return Scene is { IsLive: true };
    }

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    private void SetActiveInHierarchyQuiet(bool value)
    {
        _activeInHierarchy = value;
        foreach (var child in _transform.ChildList)
        {
            child.SceneObject.SetActiveInHierarchyQuiet(child.SceneObject.ComputeActiveInHierarchy());
        }
    }

    internal List<Component> ComponentList => _components;

    internal void SetActiveSelfRaw(bool active) => _activeSelf = active;

    internal void DestroyComponentNow(Component component)
    {
        var engine = Engine.CurrentOrNull;
        if (engine is not null)
        {
            engine.Lifecycle.DestroyComponent(component);
        }
        else
        {
            component.MarkDestroyed();
        }
        _components.Remove(component);
    }

    internal override void DestroyNow()
    {
        var engine = Engine.CurrentOrNull;
        if (engine is not null)
        {
            engine.Lifecycle.DestroyObject(this);
            return;
        }
        DestroyTreeWithoutEngine(this);
    }

    private static void DestroyTreeWithoutEngine(SceneObject obj)
    {
        obj._transform.DetachForDestroy();
        obj.Scene?.RemoveRoot(obj);
        foreach (var child in obj._transform.Children.ToArray())
        {
            DestroyTreeWithoutEngine(child.SceneObject);
        }
        foreach (var component in obj._components)
        {
            component.MarkDestroyed();
        }
        obj.MarkDestroyed();
    }

    internal void DetachFromSceneForDestroy()
    {
        if (_transform.Parent is null)
        {
            Scene?.RemoveRoot(this);
        }
        _transform.DetachForDestroy();
    }

    public override string ToString() => Path;
}
