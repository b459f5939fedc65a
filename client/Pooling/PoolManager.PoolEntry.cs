namespace Quillmark.Pooling;

public partial class PoolManager
{
    /// <summary>A registered type with its pool.</summary>
    private sealed record PoolEntry(Type Type, PoolObjectManager Pool);
}
