/*
 * Converts envelopes to and from a MessagePack array. Both ways of writing meet in Write, which
 * packs the leading fields by hand in the common case, otherwise calls the field formatters one by
 * one, and finally passes the arguments to the argument serializer. Reading assigns fields by
 * array position and keeps each argument as an undecoded slice, in an envelope constructed with
 * the argument serializer and the options. The field formatters for the last options used are the
 * only state that changes after construction.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using MessagePack;
using MessagePack.Formatters;
using Quillmark.ConnectivitySDK;

namespace Quillmark.Connectivity.TCP.Core.Serialization;

/// <summary>
/// An envelope as the 7-element array [RequestId, ErrorMessage, PluginId, MethodId, Action, ErrorCode, Args].
/// On reading, arguments are not decoded: each one is kept as the slice of its encoding.
/// </summary>
// Built per serializer with its argument serializer, so it is never picked up as a shared formatter.
[ExcludeFormatterFromSourceGeneratedResolver]
public sealed class CustomEnvelopeFormatter : IMessagePackFormatter<Envelope?>
{
    /// <summary>
    /// Must agree with the fields written and the cases read, and stay at 15 or below, the most a
    /// one-byte array header can hold.
    /// </summary>
    private const int FieldCount = 7;
    /// <summary>
    /// The largest value MessagePack stores in a single byte; it bounds both the ids and the action
    /// on the short path.
    /// </summary>
    private const int MaxFixInt = 0x7F;
    /// <summary>
    /// Length of a Guid in "D" format: 32 hex digits and 4 hyphens.
    /// </summary>
    private const byte RequestIdLength = 36;
    // Array header, str 8 request id, nil text, two uint 16 ids, action.
    private const int MaxCallPrefixLength = 1 + 2 + RequestIdLength + 1 + 3 + 3 + 1;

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

        Write(ref writer, value.RequestId, value.ErrorMessage, value.PluginId, value.MethodId, value.Action, value.ErrorCode, value.Args, options);
    }

    /// <summary>Writes the envelope that <paramref name="data"/> and <paramref name="action"/> make, without building it.</summary>
    internal void Serialize(ref MessagePackWriter writer, EnvelopeData data, Action action, MessagePackSerializerOptions options) =>
        Write(ref writer, data.RequestId, data.ErrorMessage, data.PluginId, data.MethodId, action, data.ErrorCode, data.Args, options);

    /// <summary>
    /// Without a source segment, argument slices are cut from the reader's own sequence.
    /// </summary>
    public Envelope? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        Deserialize(ref reader, options, default, null);

    /// <summary>
    /// Decodes with <paramref name="source"/> being the one array segment the reader runs over, so
    /// that argument slices are plain offsets into it; <paramref name="slices"/>, when given,
    /// supplies reusable boxes for them.
    /// </summary>
    internal Envelope? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options, ArraySegment<byte> source, ArgumentSlices? slices)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        // Counts the envelope as one nesting level against the configured limit; the decrement
        // after the loop undoes it.
        options.Security.DepthStep(ref reader);
        var fields = Fields(options);
        var count = reader.ReadArrayHeader();
        var envelope = new Envelope(_argumentSerializer, options);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    envelope.RequestId = ReadRequestId(ref reader, fields, options);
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
                    envelope.SetArguments(ReadRawArguments(ref reader, source, slices));
                    break;
                default:
                    // Elements after the seventh are consumed unread, so the reader ends behind
                    // the envelope. A short array is accepted too, and its missing fields stay as
                    // the constructor left them.
                    reader.Skip();
                    break;
            }
        }

        reader.Depth--;
        return envelope;
    }

    private void Write(
        ref MessagePackWriter writer,
        Guid? requestId,
        string? errorMessage,
        ushort? pluginId,
        ushort? methodId,
        Action action,
        int? errorCode,
        object?[]? args,
        MessagePackSerializerOptions options)
    {
        var fields = Fields(options);
        // The short path writes nil for the error text and one byte for the action, so it needs a
        // null text and an action from 0 to 127. Both branches end after the error code, the sixth
        // element, and the arguments follow as the seventh.
        if (fields.StandardFields && errorMessage is null && action is >= 0 and <= (Action)MaxFixInt)
        {
            WriteCallPrefix(ref writer, requestId, pluginId, methodId, action);
            if (errorCode is { } code)
            {
                writer.Write(code);
            }
            else
            {
                writer.WriteNil();
            }
        }
        else
        {
            WriteFields(ref writer, fields, requestId, errorMessage, pluginId, methodId, action, errorCode, options);
        }

        WriteArguments(ref writer, args, options);
    }

    // Calls, replies and pings carry no error text and a small action: their first five fields
    // take one reservation, in exactly the bytes the standard formatters write.
    private static void WriteCallPrefix(ref MessagePackWriter writer, Guid? requestId, ushort? pluginId, ushort? methodId, Action action)
    {
        // Reserves the worst case of 47 bytes; only the n bytes passed to Advance become output.
        // With no request id, plugin 5, method 300 and SendMessage, n ends at 1 + 1 + 1 + 1 + 3 +
        // 1 = 8.
        var span = writer.GetSpan(MaxCallPrefixLength);
        span[0] = MessagePackCode.MinFixArray | FieldCount;
        var n = 1;
        if (requestId is { } id)
        {
            span[n] = MessagePackCode.Str8;
            span[n + 1] = RequestIdLength;
            // Formats straight into the buffer as UTF-8. The slice is exactly as long as the text,
            // so the result and the written length need no check.
            id.TryFormat(span.Slice(n + 2, RequestIdLength), out _, "D");
            n += RequestIdLength + 2;
        }
        else
        {
            span[n++] = MessagePackCode.Nil;
        }

        span[n++] = MessagePackCode.Nil;
        // The slice starts at the next free byte, so WriteId always writes from index 0 and
        // returns how far to move on.
        n += WriteId(span[n..], pluginId);
        n += WriteId(span[n..], methodId);
        span[n++] = (byte)action;
        writer.Advance(n);
    }

    // The smallest unsigned form, as the writer chooses it: positive fixint, uint 8 or uint 16.
    private static int WriteId(Span<byte> span, ushort? id)
    {
        // The order of the cases picks the shortest form: 127 becomes 7F, 128 becomes CC 80, 255
        // becomes CC FF and 256 becomes CD 01 00, with the high byte first as MessagePack
        // requires.
        switch (id)
        {
            case null:
                span[0] = MessagePackCode.Nil;
                return 1;
            case <= MaxFixInt:
                span[0] = (byte)id.Value;
                return 1;
            case <= byte.MaxValue:
                span[0] = MessagePackCode.UInt8;
                span[1] = (byte)id.Value;
                return 2;
            default:
                span[0] = MessagePackCode.UInt16;
                BinaryPrimitives.WriteUInt16BigEndian(span[1..], id.Value);
                return 3;
        }
    }

    private static void WriteFields(
        ref MessagePackWriter writer,
        FieldFormatters fields,
        Guid? requestId,
        string? errorMessage,
        ushort? pluginId,
        ushort? methodId,
        Action action,
        int? errorCode,
        MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(FieldCount);
        // A null request id also goes to the registered formatter, since the direct writer takes
        // only a value.
        if (fields.StandardRequestId && requestId is { } id)
        {
            RequestIdText.Write(ref writer, id);
        }
        else
        {
            fields.RequestId.Serialize(ref writer, requestId, options);
        }

        fields.Text.Serialize(ref writer, errorMessage, options);
        fields.Id.Serialize(ref writer, pluginId, options);
        fields.Id.Serialize(ref writer, methodId, options);
        fields.Action.Serialize(ref writer, action, options);
        fields.Code.Serialize(ref writer, errorCode, options);
    }

    private void WriteArguments(ref MessagePackWriter writer, object?[]? args, MessagePackSerializerOptions options)
    {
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
                // Each argument is written in place behind the array header, so the serializer
                // must emit exactly one MessagePack value or the following elements shift.
                _argumentSerializer.Serialize(arg, ref writer, options);
            }
        }
    }

    private static Guid? ReadRequestId(ref MessagePackReader reader, FieldFormatters fields, MessagePackSerializerOptions options)
    {
        if (fields.StandardRequestId)
        {
            if (reader.TryReadNil())
            {
                return null;
            }

            // When TryRead returns false, the registered formatter below takes over, which relies
            // on the reader still standing at the start of the element.
            if (RequestIdText.TryRead(ref reader, out var id))
            {
                return id;
            }
        }

        return fields.RequestId.Deserialize(ref reader, options);
    }

    private FieldFormatters Fields(MessagePackSerializerOptions options)
    {
        // Works on a local copy, so the options check and the returned set belong together even if
        // another thread replaces the field meanwhile. Threads may each build a set, and the last
        // one stored stays. Switching between two options instances rebuilds the set at every
        // switch.
        var fields = _fields;
        if (fields is null || !ReferenceEquals(fields.Options, options))
        {
            fields = new FieldFormatters(options);
            _fields = fields;
        }

        return fields;
    }

    private static object?[]? ReadRawArguments(ref MessagePackReader reader, ArraySegment<byte> source, ArgumentSlices? slices)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        var count = reader.ReadArrayHeader();
        var args = new object?[count];
        for (var i = 0; i < count; i++)
        {
            // The nil is consumed here and the array slot simply stays null.
            if (reader.TryReadNil())
            {
                continue;
            }

            ArraySegment<byte> slice;
            if (source.Array is not null)
            {
                // Consumed counts from where the reader began, so the reader must have started at
                // the segment's first byte. With an offset of 10, and 52 bytes consumed before the
                // skip and 55 after, the slice starts at 62 and is 3 bytes long.
                var start = reader.Consumed;
                reader.Skip();
                slice = new ArraySegment<byte>(source.Array, source.Offset + (int)start, (int)(reader.Consumed - start));
            }
            else
            {
                var start = reader.Position;
                reader.Skip();
                // No backing array was supplied, so the skipped range is cut out of the sequence
                // by position.
                slice = AsSegment(reader.Sequence.Slice(start, reader.Position));
            }

            // Without reusable boxes, storing the slice as object allocates a new box for it; with
            // them, argument i takes box i, so arguments of one envelope never share a box.
            args[i] = slices is null ? slice : slices.Hold(i, slice);
        }

        return args;
    }

    // A sequence that is not one array segment is copied, so the slice can still be a plain segment.
    private static ArraySegment<byte> AsSegment(ReadOnlySequence<byte> slice)
    {
        // A slice backed by one array shares that memory and is valid only as long as the buffer
        // keeps its contents; the copy made below does not depend on the buffer.
        if (slice.IsSingleSegment && MemoryMarshal.TryGetArray(slice.First, out var segment))
        {
            return segment;
        }

        return new ArraySegment<byte>(slice.ToArray());
    }
}
