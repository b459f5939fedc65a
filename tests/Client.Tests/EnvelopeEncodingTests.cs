/*
 * Pins the MessagePack form of envelopes, byte for byte when writing and field by field when
 * reading. An envelope is an array of seven (97): request id, error message, plugin id, method id,
 * action, error code and arguments, with C0 (nil) for an absent value. The writing tests go
 * through Encode and compare hex text; the reading tests parse hex, deserialize it and inspect the
 * Envelope. Arguments stay undecoded on receipt until GetArguments is given their types, so count
 * and type errors show up only there.
 */
using MessagePack;
using Quillmark.Connectivity.TCP.Core.Handshake;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginSDK;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Quillmark.Client.Tests;

public class EnvelopeEncodingTests
{
    private const string RequestIdText = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private static readonly Guid RequestId = Guid.Parse(RequestIdText);
    /// <summary>
    /// The id travels as text: D9 announces a string with a one-byte length, and 24 hex is its 36
    /// characters.
    /// </summary>
    private static readonly string RequestIdBytes = "D9 24 " + Hex.Ascii(RequestIdText);

    public static TheoryData<string, IArgumentSerializer> Serializers => new()
    {
        { "aot", new AOTArgumentSerializer() },
        { "default", new DefaultArgumentSerializer() },
    };

    /// <summary>
    /// Small numbers take one byte (11 is 0B, -1 is FF), while 300 takes three: CD 01 2C, as 1 *
    /// 256 + 44. Absent arguments are C0 but an empty list is 90, and the two must stay distinct.
    /// An OperationResult is a nested pair of flag and message, so Fail("no") gives 92 C2 A2 6E 6F;
    /// that failure sits in the argument while the envelope's own error fields remain nil.
    /// </summary>
    public static TheoryData<string, EnvelopeData, WireAction, string> Vectors => new()
    {
        { "ping", new EnvelopeData(), WireAction.Ping, "97 C0 C0 C0 C0 03 C0 C0" },
        {
            "handshake request",
            new EnvelopeData { Args = [new HandshakeData(RequestIdText, "Development")] },
            WireAction.Connect,
            "97 C0 C0 C0 C0 00 C0 91 92 " + RequestIdBytes + " AB " + Hex.Ascii("Development")
        },
        {
            "call of method 3 of plugin 11",
            new EnvelopeData { RequestId = RequestId, PluginId = 11, MethodId = 3, Args = [OperationResult.Success()] },
            WireAction.SendMessage,
            "97 " + RequestIdBytes + " C0 0B 03 02 C0 91 92 C3 C0"
        },
        {
            "successful reply",
            new EnvelopeData { RequestId = RequestId, Args = [OperationResult.Fail("no")] },
            WireAction.SendMessage,
            "97 " + RequestIdBytes + " C0 C0 C0 02 C0 91 92 C2 A2 6E 6F"
        },
        { "plugin id 300", new EnvelopeData { PluginId = 300 }, WireAction.SendMessage, "97 C0 C0 CD 01 2C C0 02 C0 C0" },
        { "error code -1", new EnvelopeData { ErrorCode = -1, ErrorMessage = "x" }, WireAction.SendMessage, "97 C0 A1 78 C0 C0 02 FF C0" },
        { "empty args", new EnvelopeData { Args = [] }, WireAction.SendMessage, "97 C0 C0 C0 C0 02 C0 90" },
        { "null argument", new EnvelopeData { Args = [null, 5] }, WireAction.SendMessage, "97 C0 C0 C0 C0 02 C0 92 C0 05" },
        { "string and int arguments", new EnvelopeData { Args = ["a", 300] }, WireAction.Disconnect, "97 C0 C0 C0 C0 01 C0 92 A1 61 CD 01 2C" },
    };

    /// <summary>
    /// Builds a new serializer and stream for each call, so no case can affect another.
    /// </summary>
    private static byte[] Encode(IArgumentSerializer argumentSerializer, EnvelopeData data, WireAction action)
    {
        var serializer = new EnvelopeSerializer(argumentSerializer, []);
        using var stream = new MemoryStream();
        serializer.CreateAndSerializeEnvelope(stream, data, action);
        return stream.ToArray();
    }

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Both_argument_serializers_write_the_same_bytes(string name, EnvelopeData data, WireAction action, string expected)
    {
        // Both are held to the same literal text, not just to each other, so a change made to both
        // alike still fails.
        Assert.Equal(expected, Hex.Format(Encode(new AOTArgumentSerializer(), data, action)));
        Assert.Equal(expected, Hex.Format(Encode(new DefaultArgumentSerializer(), data, action)));
        // The name is there to label the case; this line only makes use of the parameter.
        Assert.NotNull(name);
    }

    [Fact]
    public void Request_id_is_lower_case_hyphenated()
    {
        // Given in upper case to show that the writer settles the case: a Guid does not remember
        // how it was typed.
        var id = Guid.Parse("ABCDEF01-2345-6789-ABCD-EF0123456789");

        var bytes = Encode(new AOTArgumentSerializer(), new EnvelopeData { RequestId = id }, WireAction.SendMessage);

        // The text starts after three bytes: the array header 97 and the string header D9 24.
        var text = System.Text.Encoding.ASCII.GetString(bytes, 3, 36);
        Assert.Equal("abcdef01-2345-6789-abcd-ef0123456789", text);
        // Groups of 8, 4, 4, 4 and 12 characters put the hyphens at 8, 13, 18 and 23.
        Assert.Equal(new[] { 8, 13, 18, 23 }, text.Select((c, i) => (c, i)).Where(x => x.c == '-').Select(x => x.i));
    }

    [Fact]
    public void Null_envelope_is_nil_and_decodes_to_none()
    {
        var serializer = new EnvelopeSerializer();

        // CreateAndSerializeEnvelope takes EnvelopeData, so a null envelope is written directly
        // with the serializer's options.
        Assert.Equal("C0", Hex.Format(MessagePackSerializer.Serialize<Envelope?>(null, serializer.Options)));
        Assert.Null(serializer.Deserialize(new ArraySegment<byte>([0xC0])));
    }

    [Theory]
    [MemberData(nameof(Serializers))]
    public void Received_call_keeps_raw_slices_and_decodes_them_on_request(string name, IArgumentSerializer argumentSerializer)
    {
        var serializer = new EnvelopeSerializer(argumentSerializer, []);
        // The arguments are an array of three (93): "a" as A1 61, nil as C0, and a successful
        // result as 92 C3 C0.
        var bytes = Hex.Parse("97 " + RequestIdBytes + " C0 0B 03 02 C0 93 A1 61 C0 92 C3 C0");

        using var envelope = serializer.Deserialize(new ArraySegment<byte>(bytes))!;

        Assert.Equal(RequestId, envelope.RequestId);
        Assert.Equal((ushort)11, envelope.PluginId);
        Assert.Equal((ushort)3, envelope.MethodId);
        Assert.Equal(WireAction.SendMessage, envelope.Action);
        Assert.False(envelope.IsResponse());
        var slice = Assert.IsType<ArraySegment<byte>>(envelope.Args![0]);
        // The slice points into the received buffer instead of a copy, so that buffer must stay
        // unchanged for as long as the arguments may still be decoded.
        Assert.Same(bytes, slice.Array);
        Assert.Equal("A1 61", Hex.Format(slice));
        // A nil argument becomes null at once, not a slice of one byte.
        Assert.Null(envelope.Args[1]);

        // Types are matched to arguments by position; the nil one comes back as null whatever its
        // type says.
        var args = envelope.GetArguments([typeof(string), typeof(string), typeof(OperationResult)]);
        Assert.Equal("a", args[0]);
        Assert.Null(args[1]);
        Assert.True(Assert.IsType<OperationResult>(args[2]).IsSuccessful);
        Assert.NotNull(name);
    }

    /// <summary>
    /// The columns are name, bytes, error message, error code and whether arguments are present. In
    /// the first two rows A1 65 is "e", FF is -1, and 91 05 is an argument list holding 5.
    /// </summary>
    public static TheoryData<string, string, string?, int?, bool> ArrayLengths => new()
    {
        // 8 elements: the extra one is skipped.
        { "eight", "98 C0 A1 65 C0 C0 02 FF 91 05 A3 78 79 7A", "e", -1, true },
        { "seven", "97 C0 A1 65 C0 C0 02 FF 91 05", "e", -1, true },
        // 5 elements: ErrorCode and Args stay absent.
        { "five", "95 C0 A1 65 C0 C0 02", "e", null, false },
        // Action missing as well: it stays Connect.
        { "two", "92 C0 A1 65", "e", null, false },
    };

    [Theory]
    [MemberData(nameof(ArrayLengths))]
    public void Short_and_long_envelope_arrays_decode_leniently(string name, string hex, string? error, int? code, bool hasArgs)
    {
        using var envelope = new EnvelopeSerializer().Deserialize(new ArraySegment<byte>(Hex.Parse(hex)))!;

        Assert.Equal(error, envelope.ErrorMessage);
        Assert.Equal(code, envelope.ErrorCode);
        Assert.Equal(hasArgs, envelope.Args is not null);
        // The action is the fifth element, so only the array of two ends before it.
        Assert.Equal(name == "two" ? WireAction.Connect : WireAction.SendMessage, envelope.Action);
        if (hasArgs)
        {
            Assert.Equal(5, envelope.GetArguments([typeof(int)])[0]);
        }
    }

    /// <summary>
    /// The first two rows differ only in the action (00 and 03), which has no say. A plugin id
    /// alone or a method id alone makes it a call, and without a request id it is no response
    /// either.
    /// </summary>
    public static TheoryData<string, bool> ResponseShapes => new()
    {
        { "97 " + RequestIdBytes + " C0 C0 C0 00 C0 C0", true },
        { "97 " + RequestIdBytes + " C0 C0 C0 03 C0 C0", true },
        { "97 " + RequestIdBytes + " C0 0B C0 02 C0 C0", false },
        { "97 " + RequestIdBytes + " C0 C0 03 02 C0 C0", false },
        { "97 C0 C0 C0 C0 02 C0 C0", false },
    };

    [Theory]
    [MemberData(nameof(ResponseShapes))]
    public void Response_is_request_id_without_plugin_and_method(string hex, bool isResponse)
    {
        using var envelope = new EnvelopeSerializer().Deserialize(new ArraySegment<byte>(Hex.Parse(hex)))!;

        Assert.Equal(isResponse, envelope.IsResponse());
    }

    /// <summary>
    /// Nil arguments and an empty array both satisfy a request for no types.
    /// </summary>
    [Theory]
    [InlineData("97 C0 C0 C0 C0 02 C0 C0")]
    [InlineData("97 C0 C0 C0 C0 02 C0 90")]
    public void Empty_type_list_succeeds_whatever_the_args(string hex)
    {
        using var envelope = new EnvelopeSerializer().Deserialize(new ArraySegment<byte>(Hex.Parse(hex)))!;

        Assert.Empty(envelope.GetArguments([]));
    }

    /// <summary>
    /// Asking for one type fails both when the arguments are nil and when there are two of them.
    /// </summary>
    [Theory]
    [InlineData("97 C0 C0 C0 C0 02 C0 C0")]
    [InlineData("97 C0 C0 C0 C0 02 C0 92 01 02")]
    public void Argument_count_mismatch_fails(string hex)
    {
        using var envelope = new EnvelopeSerializer().Deserialize(new ArraySegment<byte>(Hex.Parse(hex)))!;

        var error = Assert.Throws<InvalidOperationException>(() => envelope.GetArguments([typeof(int)]));
        Assert.Equal("Envelope argument mismatch", error.Message);
    }

    [Fact]
    public void Argument_of_the_wrong_type_propagates_the_decoder_error()
    {
        // One argument for one type, so the count check passes and the failure comes from decoding
        // "a" as an int.
        using var envelope = new EnvelopeSerializer().Deserialize(new ArraySegment<byte>(Hex.Parse("97 C0 C0 C0 C0 02 C0 91 A1 61")))!;

        Assert.ThrowsAny<MessagePackSerializationException>(() => envelope.GetArguments([typeof(int)]));
    }

    [Fact]
    public void Unencodable_argument_fails_with_the_message_chain()
    {
        var serializer = new EnvelopeSerializer(new AOTArgumentSerializer(), []);
        using var stream = new MemoryStream();

        var error = Assert.ThrowsAny<Exception>(() =>
            serializer.CreateAndSerializeEnvelope(stream, new EnvelopeData { Args = [new Unencodable()] }, WireAction.SendMessage));

        // The message is the prefix, then the text of the inner exception, closed by a newline, so
        // the cause can be read without unwrapping.
        Assert.StartsWith("Failed to serialize data: ", error.Message);
        Assert.EndsWith("\n", error.Message);
        Assert.Contains(error.InnerException!.Message, error.Message);
    }

    [Fact]
    public void Disposing_an_envelope_releases_its_resource_exactly_once()
    {
        var resource = new CountingDisposable();
        var envelope = new Envelope();
        // From here on the envelope owns the resource and releases it in Dispose; the second
        // Dispose must do nothing.
        envelope.LockResource(resource);

        envelope.Dispose();
        envelope.Dispose();

        Assert.Equal(1, resource.Count);
    }

    [Fact]
    public void Sending_envelope_shares_the_callers_argument_array()
    {
        var args = new object?[] { 1 };

        var envelope = EnvelopeSerializer.CreateEnvelope(new EnvelopeData { Args = args, PluginId = 4, ErrorCode = 2 }, WireAction.Ping);

        // The array is not copied, so a change the caller makes to it after this call shows in the
        // envelope too.
        Assert.Same(args, envelope.Args);
        Assert.Equal((ushort)4, envelope.PluginId);
        Assert.Equal(2, envelope.ErrorCode);
        Assert.Equal(WireAction.Ping, envelope.Action);
    }

    private sealed class Unencodable
    {
        public IntPtr Handle { get; set; }
    }

    /// <summary>
    /// Counts instead of setting a flag, so that a double release shows as 2.
    /// </summary>
    private sealed class CountingDisposable : IDisposable
    {
        public int Count { get; private set; }

        public void Dispose() => Count++;
    }
}
