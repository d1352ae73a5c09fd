namespace Ostrel.Pattern;

/// <summary>The life cycle a <see cref="Pool{T}"/> drives its items through.</summary>
public interface IPoolableCycle<T>
{
    /// <summary>Makes a new item; the pool does not call <see cref="Use"/> on it.</summary>
    T Create();

    /// <summary>Prepares an idle item for handing out.</summary>
    void Use(T item);

    /// <summary>Makes an item idle.</summary>
    void Free(T item);

    /// <summary>Ends an item for good.</summary>
    void Dispose(T item);
}
