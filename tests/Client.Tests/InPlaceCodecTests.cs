/*
 * Checks that the codec's fast paths give the same bytes and values as the general ones. On the
 * encoding side, a plain MemoryStream is written in place and compared with a derived stream,
 * including growth and failure halfway. On the decoding side, hand-made MessagePack bytes go
 * through the serializer directly, or through the envelope reader with a pool of capacity one.
 * That capacity matters: the one stream returned by the first frame is the one the next frame
 * gets, so leftovers from earlier use would show.
 */
using Quillmark.Connectivity.TCP.Core;
using Quillmark.Connectivity.TCP.Core.PoolableObjects;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.Connectivity.TCP.Core.Sessions;
using Quillmark.ConnectivitySDK;
using Quillmark.Pooling;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Quillmark.Client.Tests;

/// <summary>
/// The fast paths of the codec: envelopes encoded straight into a memory stream's buffer, the
/// fixed fields written by hand, argument slices boxed once per receive buffer.
/// </summary>
public class InPlaceCodecTests
{
    private const string RequestIdText = "0f8fad5b-d9cb-469f-a165-70867728950e";

    private readonly EnvelopeSerializer _serializer = new(new AOTArgumentSerializer(), []);

    /// <summary>
    /// MessagePack writes 0 to 127 as the byte itself, 128 to 255 after CC, and larger 16-bit
    /// values after CD with the high byte first, so 256 becomes CD 01 00. The cases sit on both
    /// sides of each change of form. A null id is nil, C0, which differs from id 0.
    /// </summary>
    public static TheoryData<ushort?, string> Ids => new()
    {
        { null, "C0" },
        { 0, "00" },
        { 127, "7F" },
        { 128, "CC 80" },
        { 255, "CC FF" },
        { 256, "CD 01 00" },
        { 65535, "CD FF FF" },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void Ids_take_the_smallest_unsigned_form(ushort? id, string expected)
    {
        var bytes = Encode(new MemoryStream(), new EnvelopeData { PluginId = id, MethodId = id, ErrorCode = 2 });

        Assert.Equal("97 C0 C0 " + expected + " " + expected + " 02 02 C0", Hex.Format(bytes));
    }

    public static TheoryData<string, EnvelopeData> Envelopes => new()
    {
        { "call", new EnvelopeData { RequestId = Guid.Parse(RequestIdText), PluginId = 11, MethodId = 3, Args = [new string('x', 3000)] } },
        { "error reply", new EnvelopeData { RequestId = Guid.Parse(RequestIdText), ErrorCode = -1, ErrorMessage = "Timeout occurred" } },
        { "ping", new EnvelopeData() },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void Encoding_in_place_appends_exactly_what_the_stream_path_writes(string name, EnvelopeData data)
    {
        var expected = Encode(new OtherStream(), data);
        // A small stream with a prefix: the encoding must land after it and survive the buffer growing.
        var inPlace = new MemoryStream(4);
        inPlace.Write([1, 2, 3]);

        Encode(inPlace, data);

        Assert.Equal(new byte[] { 1, 2, 3 }.Concat(expected), inPlace.ToArray());
        Assert.Equal(inPlace.Length, inPlace.Position);
        Assert.NotNull(name);
    }

    [Fact]
    public void Failed_encoding_leaves_the_stream_as_it_was()
    {
        var stream = new MemoryStream(8);
        stream.Write([1, 2, 3]);
        // The 100-character argument alone exceeds the capacity of 8, and the argument after it
        // cannot be encoded. Length and position must both return to 3, or a later write would
        // follow a half-made envelope.
        var data = new EnvelopeData { RequestId = Guid.Parse(RequestIdText), Args = [new string('x', 100), new Unencodable()] };

        var error = Assert.ThrowsAny<Exception>(() => _serializer.CreateAndSerializeEnvelope(stream, data, WireAction.SendMessage));

        Assert.StartsWith("Failed to serialize data: ", error.Message);
        Assert.Equal(new byte[] { 1, 2, 3 }, stream.ToArray());
        Assert.Equal(3, stream.Position);
    }

    /// <summary>
    /// Hex digits of either case are accepted, but the text needs its dashes: 32 bare digits are
    /// refused, and so are 36 characters with an underscore in place of the first dash. D9 takes a
    /// one-byte length, so 36 is written as 24.
    /// </summary>
    [Theory]
    [InlineData("0F8FAD5B-D9CB-469F-A165-70867728950E", true)]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e", true)]
    [InlineData("0f8fad5bd9cb469fa16570867728950e", false)]
    [InlineData("0f8fad5b_d9cb-469f-a165-70867728950e", false)]
    public void Request_id_text_decodes_as_the_serializer_reads_it(string text, bool valid)
    {
        var bytes = Hex.Parse("97 D9 " + text.Length.ToString("X2") + " " + Hex.Ascii(text) + " C0 C0 C0 02 C0 C0");

        if (valid)
        {
            using var envelope = _serializer.Deserialize(new ArraySegment<byte>(bytes))!;
            Assert.Equal(Guid.Parse(RequestIdText), envelope.RequestId);
        }
        else
        {
            Assert.ThrowsAny<MessagePack.MessagePackSerializationException>(() => _serializer.Deserialize(new ArraySegment<byte>(bytes)));
        }
    }

    [Fact]
    public async Task A_receive_buffer_reuses_its_slice_boxes_for_the_next_frame()
    {
        var pool = new PoolManager();
        pool.InitTcpConnectionTypes(1);
        var reader = new NetworkEnvelopeReader(pool, _serializer);

        var first = (await reader.ReadAsync(new NetworkStreamReader(new ScriptedNetworkStream(Frame("91 A1 61")))))!;
        // Fetched before Dispose, because the buffer's next frame overwrites what this box holds:
        // the same object later contains the slice A2 62 63. An argument slice is therefore valid
        // only while its envelope is undisposed.
        var firstBox = first.Args![0];
        Assert.Equal("a", first.GetArgument(0, typeof(string)));
        first.Dispose();
        using var second = (await reader.ReadAsync(new NetworkStreamReader(new ScriptedNetworkStream(Frame("92 A2 62 63 C0")))))!;

        Assert.Same(firstBox, second.Args![0]);
        var slice = Assert.IsType<ArraySegment<byte>>(second.Args[0]);
        Assert.Equal("A2 62 63", Hex.Format(slice));
        Assert.Equal("bc", second.GetArgument(0, typeof(string)));
        // A nil argument appears as null in Args rather than as a slice over the byte C0.
        Assert.Null(second.Args[1]);
        Assert.Null(second.GetArgument(1, typeof(string)));
    }

    [Fact]
    public async Task A_pooled_buffer_that_held_a_longer_frame_builds_a_short_one_exactly()
    {
        var pool = new PoolManager();
        pool.InitTcpConnectionTypes(1);
        var writer = new NetworkEnvelopeWriter(pool, _serializer);
        var session = new RecordingSession();

        await writer.Write(new EnvelopeData { Args = [new string('x', 2000)] }, WireAction.SendMessage, [session]);
        await writer.Write(new EnvelopeData(), WireAction.Ping, [session]);

        // Five header bytes, eight of envelope up to the argument array, three of string header
        // and 2000 characters make 2016. The ping then reuses that stream and must still end after
        // 13 bytes.
        Assert.Equal(5 + 8 + 3 + 2000, session.Frames[0].Length);
        Assert.Equal("00 08 00 00 00 97 C0 C0 C0 C0 03 C0 C0", Hex.Format(session.Frames[1]));
    }

    /// <summary>
    /// The first case has nil instead of an argument array, so even index 0 is out of range; the
    /// second has one argument, so index 1 is.
    /// </summary>
    [Theory]
    [InlineData("97 C0 C0 C0 C0 02 C0 C0", 0)]
    [InlineData("97 C0 C0 C0 C0 02 C0 91 05", 1)]
    public void Single_argument_beyond_the_arguments_is_a_mismatch(string hex, int index)
    {
        using var envelope = _serializer.Deserialize(new ArraySegment<byte>(Hex.Parse(hex)))!;

        var error = Assert.Throws<InvalidOperationException>(() => envelope.GetArgument(index, typeof(int)));
        Assert.Equal("Envelope argument mismatch", error.Message);
    }

    private byte[] Encode(MemoryStream stream, EnvelopeData data)
    {
        // Returns the bytes added by this call alone, leaving out any prefix already in the
        // stream.
        var start = stream.Position;
        _serializer.CreateAndSerializeEnvelope(stream, data, WireAction.SendMessage);
        return stream.ToArray()[(int)start..];
    }

    private static byte[] Frame(string args)
    {
        var payload = Hex.Parse("97 C0 C0 C0 C0 02 C0 " + args);
        using var frame = new MemoryStream();
        frame.WriteByte(0);
        frame.WriteInt(payload.Length);
        frame.Write(payload);
        return frame.ToArray();
    }

    // Not a plain memory stream, so the encoder takes its general stream path.
    private sealed class OtherStream : MemoryStream
    {
    }

    private sealed class Unencodable
    {
        public IntPtr Handle { get; set; }
    }
}
