using System.Diagnostics.CodeAnalysis;

namespace Quorvex.Engine;

/// <summary>
/// Base of everything that can be destroyed. A destroyed object is absent: test it with the
/// null-safe <see cref="EngineObjectExtensions.IsAlive"/>; equality stays reference equality.
/// </summary>
public abstract partial class EngineObject
{
    private static int s_nextInstanceId;
    private string _name;

    protected EngineObject(string? name = null)
    {
        _name = name ?? GetType().Name;
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    /// <summary>Unique for the life of the process; never reused.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object has been destroyed (the engine then treats it as missing).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Destroys the object at the end of the current frame, or after a delay in game seconds.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (!obj.IsAlive())
        {
            return;
        }
        var engine = Engine.CurrentOrNull;
        if (engine is null)
        {
            DestroyImmediate(obj);
            return;
        }
        engine.Lifecycle.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object at once: its callbacks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.IsAlive())
        {
            return;
        }
        obj.DestroyNow();
    }

    /// <summary>Clones a live object, a template or a data asset (see <see cref="Instantiation"/>).</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
        => Instantiation.Instantiate(original, parent, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject
        => Instantiation.Instantiate(original, parent, position, rotation);

    /// <summary>Clones a template's hierarchy into the scene: the result is the clone's root object, not a template.</summary>
    public static SceneObject Instantiate(Template original, Transform? parent = null)
        => Instantiation.Instantiate<EngineObject>(original, parent, null, null) as SceneObject ?? throw new InvalidOperationException("A template clone is a scene object.");

    public static SceneObject Instantiate(Template original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Instantiation.Instantiate<EngineObject>(original, parent, position, rotation) as SceneObject ?? throw new InvalidOperationException("A template clone is a scene object.");

    /// <summary>Called once by the engine when the object goes away; subclasses release what they hold.</summary>
    private protected virtual void OnDestroyed()
    {
    }

    internal virtual void DestroyNow() => MarkDestroyed();

    internal void MarkDestroyed()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        OnDestroyed();
        RaiseDestroyed(this);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed objects: "destroyed" reads like "missing".</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
