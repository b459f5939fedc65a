using MessagePack;

namespace Quillmark.PluginSDK;

/// <summary>A result that carries a payload on success.</summary>
public abstract class OperationResult<T> : OperationResult
{
    [Key(2)]
    public T? Data { get; set; }
}
