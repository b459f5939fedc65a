using MessagePack;

namespace Quillmark.PluginSDK;

/// <summary>Outcome of a backend operation; the base of every result record.</summary>
[MessagePackObject]
public class OperationResult
{
    [Key(0)]
    public bool IsSuccessful { get; set; }

    [Key(1)]
    public string? Message { get; set; }

    public static OperationResult Success() => new() { IsSuccessful = true };

    public static OperationResult Fail(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return new OperationResult { IsSuccessful = false, Message = message };
    }
}
