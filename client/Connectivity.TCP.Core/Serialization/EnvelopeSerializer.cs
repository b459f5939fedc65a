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
    // First in the chain, so calling it directly is what the serializer would do, minus the lookup.
    private readonly CustomEnvelopeFormatter _envelopeFormatter;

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

        _envelopeFormatter = new CustomEnvelopeFormatter(argumentSerializer);
        var composite = CompositeResolver.Create(new IMessagePackFormatter[] { _envelopeFormatter }, chain);
        Options = MessagePackSerializerOptions.Standard.WithResolver(composite);
    }

    public Envelope? Deserialize(ArraySegment<byte> bytes) => Deserialize(bytes, null);

    /// <summary>
    /// Decodes one envelope whose argument slices are boxed in <paramref name="slices"/> (reused
    /// from frame to frame) instead of in new boxes; without them this is <see cref="Deserialize(ArraySegment{byte})"/>.
    /// </summary>
    public Envelope? Deserialize(ArraySegment<byte> bytes, ArgumentSlices? slices)
    {
        var reader = new MessagePackReader(bytes.AsMemory());
        try
        {
            return _envelopeFormatter.Deserialize(ref reader, Options, bytes.Array is null ? default : bytes, slices);
        }
        catch (Exception e)
        {
            // The same error the serializer's own entry point raises, so callers see no difference.
            throw new MessagePackSerializationException($"Failed to deserialize {typeof(Envelope).FullName} value.", e);
        }
    }

    public void CreateAndSerializeEnvelope(Stream writingStream, EnvelopeData envelopeData, Action action)
    {
        ArgumentNullException.ThrowIfNull(writingStream);
        ArgumentNullException.ThrowIfNull(envelopeData);
        var inPlace = MemoryStreamBufferWriter.TryRent(writingStream);
        if (inPlace is null)
        {
            using var envelope = CreateEnvelope(envelopeData, action);
            try
            {
                MessagePackSerializer.Serialize(writingStream, envelope, Options);
            }
            catch (Exception e)
            {
                throw new MessagePackSerializationException(BuildFailureText(e), e);
            }

            return;
        }

        // Frames are built in memory streams: encode straight into the stream's buffer, without
        // an envelope object or an intermediate sequence.
        var position = writingStream.Position;
        try
        {
            var writer = new MessagePackWriter(inPlace) { OldSpec = Options.OldSpec ?? false };
            _envelopeFormatter.Serialize(ref writer, envelopeData, action, Options);
            writer.Flush();
            inPlace.Commit();
        }
        catch (Exception e)
        {
            inPlace.Abandon(position);
            var serializerError = new MessagePackSerializationException($"Failed to serialize {typeof(Envelope).FullName} value.", e);
            throw new MessagePackSerializationException(BuildFailureText(serializerError), serializerError);
        }
        finally
        {
            inPlace.Return();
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
