namespace Quorvex.Engine;

/// <summary>
/// The platform behind the engine, one implementation per interface (renderer, audio output, input, platform
/// services). Headless runs use the null or virtual twins that each subsystem provides.
/// </summary>
public sealed class EngineBackends
{
    private readonly Dictionary<Type, object> _byInterface = [];

    public void Set<T>(T backend) where T : class => _byInterface[typeof(T)] = backend ?? throw new ArgumentNullException(nameof(backend));

    public T? Get<T>() where T : class => _byInterface.TryGetValue(typeof(T), out var b) ? (T)b : null;

    /// <summary>The backend, or the given fallback (kept for later calls) when none was set.</summary>
    public T GetOrAdd<T>(Func<T> fallback) where T : class
    {
        if (_byInterface.TryGetValue(typeof(T), out var b))
        {
            return (T)b;
        }
        var made = fallback();
        _byInterface[typeof(T)] = made;
        return made;
    }
}
