/*
 * Ties a component to its owning SceneObject and forwards most of its members there, so tags,
 * lookups and messages act on the whole object. AttachTo sets the owner; until then the forwarding
 * members throw, while Name, ToString and DestroyNow handle the missing owner themselves.
 */
namespace Quorvex.Engine;

/// <summary>
/// A part of a <see cref="SceneObject"/>. Components are made by <see cref="SceneObject.AddComponent{T}"/>,
/// by content loading and by cloning, never with <c>new</c> by game code; they need a parameterless constructor.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    /// <summary>The object this component is part of.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>A component's name is its object's name.</summary>
    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        set
        {
            // Before attachment the name is kept on the component itself; afterwards setting it
            // renames the object, and so changes the name seen through its other components.
            if (_owner is null)
            {
                base.Name = value;
            }
            else
            {
                _owner.Name = value;
            }
        }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
        => SceneObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
        => SceneObject.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? argument = null) => SceneObject.SendMessage(methodName, argument);

    /// <summary>
    /// Lets callers test for an owner without the exception that SceneObject throws.
    /// </summary>
    internal bool HasOwner => _owner is not null;

    internal void AttachTo(SceneObject owner) => _owner = owner;

    internal override void DestroyNow()
    {
        // An ordinary attached component is destroyed through its owner. One without an owner has
        // nothing to be taken out of and is only marked.
        if (_owner is null || this is Transform)
        {
            // A transform is refused while its object lives, since the object's other components
            // reach it through Transform. Once the object is marked destroyed, the transform may
            // be marked as well.
            if (this is Transform && _owner is not null && !_owner.IsDestroyed)
            {
                Log.Error("A transform cannot be destroyed on its own; destroy its object instead.", this);
                return;
            }
            MarkDestroyed();
            return;
        }
        _owner.DestroyComponentNow(this);
    }

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Path} ({GetType().Name})";
}
