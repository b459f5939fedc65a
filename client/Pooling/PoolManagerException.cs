/*
 * Signals misuse of PoolManager: InitType throws it when a type is registered twice, and the
 * lookup behind Get, Return and Any throws it for a type that was not registered.
 */
namespace Quillmark.Pooling;

/// <summary>Misuse of a pool manager: an unknown or twice registered type.</summary>
public class PoolManagerException : Exception
{
    public const string NotInitializedMessage = "Pool manager is not initialized for this type";
    public const string AlreadyInitializedMessage = "Pool manager is already initialized for this type";

    public PoolManagerException()
    {
    }

    public PoolManagerException(string message)
        : base(message)
    {
    }

    public PoolManagerException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
