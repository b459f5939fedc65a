namespace Quillmark.ConnectivitySDK;

/// <summary>A message as the remote-call core builds it, before the transport gives it an action.</summary>
public class EnvelopeData
{
    public Guid? RequestId { get; set; }

    public string? ErrorMessage { get; set; }

    public int? ErrorCode { get; set; }

    public ushort? PluginId { get; set; }

    public ushort? MethodId { get; set; }

    /// <summary>Arguments in parameter order, or a reply's result value.</summary>
    public object?[]? Args { get; set; }
}
