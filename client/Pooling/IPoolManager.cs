namespace Quillmark.Pooling;

/// <summary>Per-type pools of reusable objects.</summary>
public interface IPoolManager
{
    /// <summary>Registers a pool for <typeparamref name="T"/> that makes new objects with <paramref name="createDelegate"/>.</summary>
    void InitType<T>(int capacity, Func<IPoolableObject> createDelegate) where T : IPoolableObject;

    /// <summary>Registers a pool for <typeparamref name="T"/> that makes new objects with the parameterless constructor.</summary>
    void InitType<T>(int capacity) where T : IPoolableObject, new();

    /// <summary>An object from the pool, or a new one when the pool is empty.</summary>
    T Get<T>() where T : IPoolableObject;

    /// <summary>Hands an object back to the pool of its run-time type.</summary>
    void Return<T>(T poolableObject) where T : IPoolableObject;

    /// <summary>True when the pool of <typeparamref name="T"/> holds at least one waiting object.</summary>
    bool Any<T>() where T : IPoolableObject;
}
