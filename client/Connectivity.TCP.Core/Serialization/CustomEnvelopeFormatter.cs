using System.Buffers;
using System.Runtime.InteropServices;
using MessagePack;
using MessagePack.Formatters;

namespace Quillmark.Connectivity.TCP.Core.Serialization;

/// <summary>
/// An envelope as the 7-element array [RequestId, ErrorMessage, PluginId, MethodId, Action, ErrorCode, Args].
/// On reading, arguments are not decoded: each one is kept as the slice of its encoding.
/// </summary>
// Built per serializer with its argument serializer, so it is never picked up as a shared formatter.
[ExcludeFormatterFromSourceGeneratedResolver]
public sealed class CustomEnvelopeFormatter : IMessagePackFormatter<Envelope?>
{
    private const int FieldCount = 7;

    private readonly IArgumentSerializer _argumentSerializer;
    // The formatter belongs to one serializer, so the field formatters are looked up once per options.
    private FieldFormatters? _fields;

    public CustomEnvelopeFormatter(IArgumentSerializer argumentSerializer)
    {
        _argumentSerializer = argumentSerializer ?? throw new ArgumentNullException(nameof(argumentSerializer));
    }

    public void Serialize(ref MessagePackWriter writer, Envelope? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        var fields = Fields(options);
        writer.WriteArrayHeader(FieldCount);
        fields.RequestId.Serialize(ref writer, value.RequestId, options);
        fields.Text.Serialize(ref writer, value.ErrorMessage, options);
        fields.Id.Serialize(ref writer, value.PluginId, options);
        fields.Id.Serialize(ref writer, value.MethodId, options);
        fields.Action.Serialize(ref writer, value.Action, options);
        fields.Code.Serialize(ref writer, value.ErrorCode, options);

        var args = value.Args;
        if (args is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(args.Length);
        foreach (var arg in args)
        {
            if (arg is null)
            {
                writer.WriteNil();
            }
            else
            {
                _argumentSerializer.Serialize(arg, ref writer, options);
            }
        }
    }

    public Envelope? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        options.Security.DepthStep(ref reader);
        var fields = Fields(options);
        var count = reader.ReadArrayHeader();
        var envelope = new Envelope(_argumentSerializer, options);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    envelope.RequestId = fields.RequestId.Deserialize(ref reader, options);
                    break;
                case 1:
                    envelope.ErrorMessage = fields.Text.Deserialize(ref reader, options);
                    break;
                case 2:
                    envelope.PluginId = fields.Id.Deserialize(ref reader, options);
                    break;
                case 3:
                    envelope.MethodId = fields.Id.Deserialize(ref reader, options);
                    break;
                case 4:
                    envelope.Action = fields.Action.Deserialize(ref reader, options);
                    break;
                case 5:
                    envelope.ErrorCode = fields.Code.Deserialize(ref reader, options);
                    break;
                case 6:
                    envelope.SetArguments(ReadRawArguments(ref reader));
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        reader.Depth--;
        return envelope;
    }

    private FieldFormatters Fields(MessagePackSerializerOptions options)
    {
        var fields = _fields;
        if (fields is null || !ReferenceEquals(fields.Options, options))
        {
            fields = new FieldFormatters(options);
            _fields = fields;
        }

        return fields;
    }

    private static object?[]? ReadRawArguments(ref MessagePackReader reader)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        var count = reader.ReadArrayHeader();
        var args = new object?[count];
        for (var i = 0; i < count; i++)
        {
            if (reader.TryReadNil())
            {
                continue;
            }

            var start = reader.Position;
            reader.Skip();
            args[i] = AsSegment(reader.Sequence.Slice(start, reader.Position));
        }

        return args;
    }

    // Frames are decoded from one contiguous buffer, so the slice is a window into it; only a
    // caller that hands in a multi-segment sequence pays for a copy.
    private static ArraySegment<byte> AsSegment(ReadOnlySequence<byte> slice)
    {
        if (slice.IsSingleSegment && MemoryMarshal.TryGetArray(slice.First, out var segment))
        {
            return segment;
        }

        return new ArraySegment<byte>(slice.ToArray());
    }
}
