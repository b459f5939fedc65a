using System.Text;
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginSDK;

namespace Quillmark.Connectivity.TCP.Core.Serialization;

/// <summary>
/// The envelope codec of one connection, shared by its frame reader and writer. The resolver
/// chain is fixed at construction: envelope formatter, SDK records, transport records, the
/// caller's resolvers in order, then the serializer's standard resolver.
/// </summary>
public sealed class EnvelopeSerializer : IEnvelopeSerializer
{
    public const string SerializeFailedMessage = "Failed to serialize data: ";

    public readonly MessagePackSerializerOptions Options;

    private readonly IArgumentSerializer _argumentSerializer;

    public EnvelopeSerializer()
        : this(Array.Empty<IFormatterResolver>())
    {
    }

    public EnvelopeSerializer(IEnumerable<IFormatterResolver> resolvers)
        : this(new DefaultArgumentSerializer(), resolvers)
    {
    }

    public EnvelopeSerializer(IArgumentSerializer argumentSerializer, IEnumerable<IFormatterResolver> resolvers)
    {
        ArgumentNullException.ThrowIfNull(argumentSerializer);
        ArgumentNullException.ThrowIfNull(resolvers);
        _argumentSerializer = argumentSerializer;

        var chain = resolvers.ToList();
        chain.Remove(PluginSDKResolver.Instance);
        chain.Insert(0, PluginSDKResolver.Instance);
        chain.Remove(ConnectivityResolver.Instance);
        chain.Insert(1, ConnectivityResolver.Instance);
        chain.Add(StandardResolver.Instance);

        var composite = CompositeResolver.Create(
            new IMessagePackFormatter[] { new CustomEnvelopeFormatter(argumentSerializer) },
            chain);
        Options = MessagePackSerializerOptions.Standard.WithResolver(composite);
    }

    public Envelope? Deserialize(ArraySegment<byte> bytes) =>
        MessagePackSerializer.Deserialize<Envelope?>(bytes.AsMemory(), Options);

    public void CreateAndSerializeEnvelope(Stream writingStream, EnvelopeData envelopeData, Action action)
    {
        ArgumentNullException.ThrowIfNull(writingStream);
        ArgumentNullException.ThrowIfNull(envelopeData);
        using var envelope = CreateEnvelope(envelopeData, action);
        try
        {
            MessagePackSerializer.Serialize(writingStream, envelope, Options);
        }
        catch (Exception e)
        {
            throw new MessagePackSerializationException(BuildFailureText(e), e);
        }
    }

    public static Envelope CreateEnvelope(EnvelopeData envelopeData, Action action)
    {
        ArgumentNullException.ThrowIfNull(envelopeData);
        var envelope = new Envelope
        {
            RequestId = envelopeData.RequestId,
            ErrorMessage = envelopeData.ErrorMessage,
            ErrorCode = envelopeData.ErrorCode,
            MethodId = envelopeData.MethodId,
            PluginId = envelopeData.PluginId,
            Action = action,
        };
        envelope.SetArguments(envelopeData.Args);
        return envelope;
    }

    private static string BuildFailureText(Exception error)
    {
        var text = new StringBuilder(SerializeFailedMessage);
        for (var current = error; current is not null; current = current.InnerException)
        {
            text.Append(current.Message).Append('\n');
        }

        return text.ToString();
    }
}
