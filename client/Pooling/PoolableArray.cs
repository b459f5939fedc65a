/*
 * Lets a plain array travel through a pool; nothing is cleared on reset, so old elements stay in
 * Data.
 */
namespace Quillmark.Pooling;

/// <summary>A pooled array of fixed length.</summary>
public class PoolableArray<T> : PoolableObjectBase
{
    public PoolableArray(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Data = new T[length];
    }

    public T[] Data { get; }

    public override void DisposeObject()
    {
    }

    protected override void DoReset()
    {
    }
}
