/*
 * Registers the pooled frame buffer type with a pool manager, passing the caller's size through,
 * and throws on a null manager.
 */
using Quillmark.Pooling;

namespace Quillmark.Connectivity.TCP.Core.PoolableObjects;

public static class PoolManagerExtensions
{
    /// <summary>Registers the frame buffers of one connection.</summary>
    public static void InitTcpConnectionTypes(this IPoolManager poolManager, int size)
    {
        ArgumentNullException.ThrowIfNull(poolManager);
        poolManager.InitType<PoolableMemoryStreamSize1024>(size);
    }
}
