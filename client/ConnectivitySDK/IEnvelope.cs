namespace Quillmark.ConnectivitySDK;

/// <summary>Read view of a received envelope, as handlers get it.</summary>
public interface IEnvelope
{
    Guid? RequestId { get; }

    string? ErrorMessage { get; }

    ushort? PluginId { get; }

    ushort? MethodId { get; }

    int? ErrorCode { get; }

    /// <summary>Decodes the arguments with the given types; each call decodes afresh.</summary>
    object?[] GetArguments(Type[] argTypes);

    /// <summary>Decodes the one argument at <paramref name="index"/>; each call decodes afresh.</summary>
    object? GetArgument(int index, Type argType);

    /// <summary>True for a reply: a request id and neither plugin nor method id.</summary>
    bool IsResponse();
}
