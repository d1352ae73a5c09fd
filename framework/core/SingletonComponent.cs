using Quorvex.Engine;

namespace Ostrel.Pattern;

/// <summary>
/// A component of which the loaded scenes hold one: <see cref="Instance"/> finds it by type (active or not) and
/// remembers it while it lives; it never makes one. The lookup runs under a lock of its own per type.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : Component
{
    public const string c_MoreThanOneMessage = "There is more than one manager of this type in this scene : ";
    public const string c_NoInstanceMessage = "No instance of this type in the loaded scenes : ";

    private static T? _instance;
    private static readonly Lock _lock;
    private static bool _isQuitting;

    static SingletonComponent()
    {
        _lock = new Lock();
    }

    /// <summary>The one <typeparamref name="T"/> of the loaded scenes, or nothing.</summary>
    public static T? Instance
    {
        get
        {
            lock (_lock)
            {
                if (_instance.IsAlive())
                {
                    return _instance;
                }
                _instance = null;
                var count = 0;
                var engine = Engine.CurrentOrNull;
                if (engine is null)
                {
                    return null;
                }
                var found = new List<T>();
                foreach (var scene in engine.Scenes.LoadedScenes)
                {
                    foreach (var root in scene.RootObjects)
                    {
                        root.GetComponentsInChildren(found, includeInactive: true);
                    }
                }
                foreach (var candidate in found)
                {
                    _instance ??= candidate;
                    count++;
                }
                if (count >= 2)
                {
                    Log.Warning(c_MoreThanOneMessage + typeof(T).Name);
                }
                return _instance;
            }
        }
    }

    /// <summary>True once the application has begun to quit.</summary>
    protected static bool IsQuitting => _isQuitting;

    /// <summary>Activates or deactivates the instance's object; without an instance, warns and does nothing.</summary>
    public static void SetActive(bool _Active)
    {
        var instance = Instance;
        if (instance is null)
        {
            Log.Warning(c_NoInstanceMessage + typeof(T).Name);
            return;
        }
        instance.SceneObject.SetActive(_Active);
    }

    protected override void OnApplicationQuit() => _isQuitting = true;

    protected override void OnDestroy() => OnDestroySpecific();

    /// <summary>Run when the component is destroyed; for derived classes.</summary>
    protected virtual void OnDestroySpecific()
    {
    }
}
