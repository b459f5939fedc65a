using MessagePack;
using Quillmark.ConnectivitySDK;

namespace Quillmark.Connectivity.TCP.Core.Serialization;

/// <summary>
/// The transport's form of a message. A received envelope keeps each argument as the raw bytes of
/// its encoding (an <see cref="ArraySegment{T}"/> of bytes) inside the pooled receive buffer it owns;
/// the bytes are valid only until the envelope is disposed.
/// </summary>
public sealed class Envelope : IEnvelope, IDisposable
{
    public const string ArgumentMismatchMessage = "Envelope argument mismatch";

    private readonly IArgumentSerializer? _argumentSerializer;
    private readonly MessagePackSerializerOptions? _options;
    private IDisposable? _resource;

    public Envelope()
    {
    }

    public Envelope(IArgumentSerializer argumentSerializer, MessagePackSerializerOptions options)
    {
        _argumentSerializer = argumentSerializer ?? throw new ArgumentNullException(nameof(argumentSerializer));
        _options = options ?? throw new ArgumentNullException(nameof(options));
    }

    public Guid? RequestId { get; set; }

    public string? ErrorMessage { get; set; }

    public ushort? PluginId { get; set; }

    public ushort? MethodId { get; set; }

    public Action Action { get; set; }

    public int? ErrorCode { get; set; }

    /// <summary>Values for sending; after decoding, null or a raw byte slice per position.</summary>
    public object?[]? Args { get; private set; }

    public object?[] GetArguments(Type[] argTypes)
    {
        ArgumentNullException.ThrowIfNull(argTypes);
        var result = new object?[argTypes.Length];
        if (argTypes.Length == 0)
        {
            return result;
        }

        if (Args is null || Args.Length != argTypes.Length)
        {
            throw new InvalidOperationException(ArgumentMismatchMessage);
        }

        for (var i = 0; i < argTypes.Length; i++)
        {
            result[i] = Decode(Args[i], argTypes[i]);
        }

        return result;
    }

    /// <summary>
    /// Decodes the argument at <paramref name="index"/> as <paramref name="argType"/>, without the
    /// result array of <see cref="GetArguments"/>; a reply's single result is read this way.
    /// Each call decodes afresh.
    /// </summary>
    public object? GetArgument(int index, Type argType)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentNullException.ThrowIfNull(argType);
        if (Args is null || index >= Args.Length)
        {
            throw new InvalidOperationException(ArgumentMismatchMessage);
        }

        return Decode(Args[index], argType);
    }

    public void SetArguments(object?[]? args)
    {
        Args = args;
    }

    private object? Decode(object? raw, Type argType)
    {
        if (raw is null)
        {
            return null;
        }

        var slice = (ArraySegment<byte>)raw;
        if (_argumentSerializer is null || _options is null)
        {
            throw new InvalidOperationException("Envelope was not received and holds no encoded arguments");
        }

        return _argumentSerializer.Deserialize(argType, slice, _options);
    }

    public bool IsResponse() => PluginId is null && MethodId is null && RequestId is not null;

    /// <summary>Takes ownership of the buffer that the raw argument bytes point into.</summary>
    public void LockResource(IDisposable? resource)
    {
        _resource = resource;
    }

    /// <summary>Returns the receive buffer; a second call does nothing, so the buffer never goes back twice.</summary>
    public void Dispose()
    {
        var resource = _resource;
        _resource = null;
        resource?.Dispose();
    }
}
