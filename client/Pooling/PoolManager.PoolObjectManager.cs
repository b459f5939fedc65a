using System.Collections.Concurrent;

namespace Quillmark.Pooling;

public partial class PoolManager
{
    /// <summary>The pool of one type: a lock-free queue with an approximate bound.</summary>
    private sealed class PoolObjectManager : IPoolObjectManager
    {
        private readonly int _capacity;
        private readonly ConcurrentQueue<IPoolableObject> _pool = new();
        private readonly Func<IPoolableObject> _createDelegate;
        private readonly IPoolManager _poolManager;
        private int _currentCount;

        public PoolObjectManager(int capacity, Func<IPoolableObject> createDelegate, IPoolManager poolManager)
        {
            _capacity = capacity;
            _createDelegate = createDelegate;
            _poolManager = poolManager;
        }

        public T Get<T>() where T : IPoolableObject
        {
            if (_pool.TryDequeue(out var waiting))
            {
                Interlocked.Decrement(ref _currentCount);
                (waiting as PoolableObjectBase)?.MarkTaken();
                return (T)waiting;
            }

            var created = (T)_createDelegate();
            created.Reset();
            created.SetPoolManager(_poolManager);
            return created;
        }

        public void Return<T>(T poolableObject) where T : IPoolableObject
        {
            var tracked = poolableObject as PoolableObjectBase;
            if (tracked is { IsWaiting: true })
            {
                // Already waiting here: adding it again would hand one buffer to two owners.
                return;
            }

            // Read without a lock: concurrent returns may overshoot the capacity slightly, which is harmless.
            if (Volatile.Read(ref _currentCount) >= _capacity)
            {
                poolableObject.DisposeObject();
                return;
            }

            poolableObject.Reset();
            tracked?.MarkWaiting();
            _pool.Enqueue(poolableObject);
            Interlocked.Increment(ref _currentCount);
        }

        public bool Any() => !_pool.IsEmpty;
    }
}
