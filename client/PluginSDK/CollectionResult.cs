using MessagePack;

namespace Quillmark.PluginSDK;

/// <summary>A page of items together with the number of all matching items on the server.</summary>
[MessagePackObject]
public class CollectionResult<T> : OperationResult<IReadOnlyList<T>>
{
    [Key(3)]
    public int TotalCount { get; set; }

    public static CollectionResult<T> Success(IReadOnlyList<T>? data, int totalCount) =>
        new() { IsSuccessful = true, Data = data, TotalCount = totalCount };

    public static new CollectionResult<T> Fail(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return new CollectionResult<T> { IsSuccessful = false, Message = message };
    }
}
