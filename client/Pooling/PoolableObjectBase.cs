namespace Quillmark.Pooling;

/// <summary>Base of pooled objects: disposing hands the object back to its pool once.</summary>
public abstract class PoolableObjectBase : IPoolableObject, IDisposable
{
    private IPoolManager? _poolManager;
    private bool _isReturned;

    // Set while the object waits in its pool; lets the pool refuse a second return of the same object.
    internal bool IsWaiting { get; private set; }

    public virtual void Reset()
    {
        _isReturned = false;
        DoReset();
    }

    public virtual void SetPoolManager(IPoolManager poolManager)
    {
        _poolManager = poolManager;
    }

    public virtual void Dispose()
    {
        if (_isReturned || IsWaiting)
        {
            return;
        }

        _isReturned = true;
        if (_poolManager is null)
        {
            // Never came from a pool: nobody to return to, so free it here.
            DisposeObject();
            return;
        }

        if (_poolManager.GetType() == typeof(PoolManager))
        {
            var manager = (PoolManager)_poolManager;
            // A direct call: generic interface dispatch would cost more than the return itself.
            manager.Return(this);
            return;
        }

        _poolManager.Return(this);
    }

    public abstract void DisposeObject();

    protected abstract void DoReset();

    internal void MarkWaiting() => IsWaiting = true;

    internal void MarkTaken()
    {
        IsWaiting = false;
        _isReturned = false;
    }
}
