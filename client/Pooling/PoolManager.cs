namespace Quillmark.Pooling;

/// <summary>
/// Map from type to that type's pool. Types are registered while the owner is built and only
/// read afterwards, so the map itself needs no lock.
/// </summary>
public partial class PoolManager : IPoolManager
{
    private readonly Dictionary<Type, PoolEntry> _pools = new();
    // The transport asks for one type over and over. Type and pool travel in one object, so a
    // racing reader sees one whole pair or the other, never a mix.
    private PoolEntry? _lastFound;

    public void InitType<T>(int capacity, Func<IPoolableObject> createDelegate) where T : IPoolableObject
    {
        ArgumentNullException.ThrowIfNull(createDelegate);
        var pool = new PoolObjectManager(capacity, createDelegate, this);
        if (!_pools.TryAdd(typeof(T), new PoolEntry(typeof(T), pool)))
        {
            throw new PoolManagerException(PoolManagerException.AlreadyInitializedMessage);
        }
    }

    public void InitType<T>(int capacity) where T : IPoolableObject, new()
    {
        InitType<T>(capacity, DefaultFactory<T>.Create);
    }

    public T Get<T>() where T : IPoolableObject => FindPool(typeof(T)).Get<T>();

    public void Return<T>(T poolableObject) where T : IPoolableObject
    {
        ArgumentNullException.ThrowIfNull(poolableObject);
        // The run-time type picks the pool, so a stream returned through a base-typed reference still goes home.
        FindPool(poolableObject.GetType()).Return(poolableObject);
    }

    public bool Any<T>() where T : IPoolableObject => FindPool(typeof(T)).Any();

    // The concrete pool, so that its generic operations are direct calls rather than generic
    // interface dispatch, which costs more than the pool operation itself.
    private PoolObjectManager FindPool(Type type)
    {
        var last = _lastFound;
        if (last is not null && ReferenceEquals(last.Type, type))
        {
            return last.Pool;
        }

        if (!_pools.TryGetValue(type, out var entry))
        {
            throw new PoolManagerException(PoolManagerException.NotInitializedMessage);
        }

        _lastFound = entry;
        return entry.Pool;
    }

    private static class DefaultFactory<T> where T : IPoolableObject, new()
    {
        public static readonly Func<IPoolableObject> Create = () => new T();
    }
}
