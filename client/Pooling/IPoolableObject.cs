namespace Quillmark.Pooling;

/// <summary>An object that a pool can hand out, take back and free.</summary>
public interface IPoolableObject
{
    /// <summary>Makes the object ready for its next owner.</summary>
    void Reset();

    /// <summary>Frees what the object holds for good; it is not reused afterwards.</summary>
    void DisposeObject();

    /// <summary>The manager that the object returns to when its owner disposes it.</summary>
    void SetPoolManager(IPoolManager poolManager);
}
