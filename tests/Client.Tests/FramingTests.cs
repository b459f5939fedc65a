/*
 * Checks how envelopes become frames on a socket and back: a marker byte, a four-byte
 * little-endian payload length, then a MessagePack payload. The write side goes through the
 * envelope writer to recording sessions and, separately, through the stream writer's queue and
 * loop. The read side goes from a scripted socket through a plain or buffered stream reader into
 * the envelope reader. The pool starts empty for each test, so a stream found in it means that one
 * was taken and given back. Queueing tests hold the first socket write behind a gate, queue more
 * frames, then open it.
 */
using Quillmark.Connectivity.TCP.Core;
using Quillmark.Connectivity.TCP.Core.PoolableObjects;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.Connectivity.TCP.Core.Sessions;
using Quillmark.ConnectivitySDK;
using Quillmark.Pooling;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Quillmark.Client.Tests;

public class FramingTests
{
    /// <summary>
    /// Marker 00, length 08 00 00 00, then eight payload bytes: 97 opens a MessagePack array of
    /// seven, whose fifth element 03 is the ping action and whose other six are nil (C0). That
    /// makes 1 + 4 + 8 = 13 bytes.
    /// </summary>
    private const string PingFrame = "00 08 00 00 00 97 C0 C0 C0 C0 03 C0 C0";
    /// <summary>
    /// Bounds waits on the writer, so a stuck queue ends in a TimeoutException instead of hanging
    /// the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly PoolManager _pool = new();
    private readonly EnvelopeSerializer _serializer = new(new AOTArgumentSerializer(), []);

    public FramingTests()
    {
        _pool.InitTcpConnectionTypes(10);
    }

    private static byte[] Frame(byte[] payload, byte marker = 0)
    {
        using var frame = new MemoryStream();
        frame.WriteByte(marker);
        frame.WriteInt(payload.Length);
        frame.Write(payload);
        return frame.ToArray();
    }

    // An envelope whose single string argument makes the payload exactly `size` bytes.
    private static byte[] PayloadOfSize(int size)
    {
        // Eight bytes go to the envelope up to its one-element argument array (91), three to the
        // string header. Size 3000 leaves 2989 characters. A size below 11 gives a negative count
        // and throws; above 65546 the length no longer fits its two bytes.
        var text = new string('x', size - 8 - 3);
        var payload = new MemoryStream();
        payload.Write(Hex.Parse("97 C0 C0 C0 C0 02 C0 91 DA"));
        // MessagePack lengths are big-endian, unlike the frame length: 2989 is 0x0BAD and goes out
        // as 0B AD.
        payload.WriteByte((byte)(text.Length >> 8));
        payload.WriteByte((byte)text.Length);
        payload.Write(System.Text.Encoding.ASCII.GetBytes(text));
        Assert.Equal(size, payload.Length);
        return payload.ToArray();
    }

    private async Task<Envelope?> ReadOne(ScriptedNetworkStream socket, int maxFrameLength = NetworkEnvelopeReader.DefaultMaxFrameLength) =>
        await new NetworkEnvelopeReader(_pool, _serializer, maxFrameLength).ReadAsync(new NetworkStreamReader(socket));

    [Fact]
    public async Task Ping_is_written_as_thirteen_bytes()
    {
        var session = new RecordingSession();

        await new NetworkEnvelopeWriter(_pool, _serializer).Write(new EnvelopeData(), WireAction.Ping, [session]);

        Assert.Equal(PingFrame, Hex.Format(Assert.Single(session.Frames)));
        Assert.True(_pool.Any<PoolableMemoryStreamSize1024>());
    }

    [Fact]
    public async Task Same_frame_goes_to_every_session_and_none_is_fine()
    {
        var first = new RecordingSession();
        var second = new RecordingSession();
        var writer = new NetworkEnvelopeWriter(_pool, _serializer);

        await writer.Write(new EnvelopeData(), WireAction.Ping, [first, second]);
        await writer.Write(new EnvelopeData(), WireAction.Ping, []);

        Assert.Equal(PingFrame, Hex.Format(Assert.Single(first.Frames)));
        Assert.Equal(PingFrame, Hex.Format(Assert.Single(second.Frames)));
    }

    [Fact]
    public async Task Failures_of_encoding_and_sending_propagate_and_the_buffer_still_returns()
    {
        var writer = new NetworkEnvelopeWriter(_pool, _serializer);
        var failing = new RecordingSession { Failure = new IOException("gone") };

        await Assert.ThrowsAsync<IOException>(() => writer.Write(new EnvelopeData(), WireAction.Ping, [failing]));
        Assert.True(_pool.Any<PoolableMemoryStreamSize1024>());
        // Takes out the stream that the failed send returned. Otherwise the last check would pass
        // on that one even if the encoding failure lost its own.
        _pool.Get<PoolableMemoryStreamSize1024>();

        var error = await Assert.ThrowsAnyAsync<Exception>(() =>
            writer.Write(new EnvelopeData { Args = [new Unencodable()] }, WireAction.SendMessage, [new RecordingSession()]));
        Assert.StartsWith("Failed to serialize data: ", error.Message);
        Assert.True(_pool.Any<PoolableMemoryStreamSize1024>());
    }

    [Fact]
    public async Task Large_frame_is_read_in_1024_byte_chunks_into_a_pooled_buffer()
    {
        var payload = PayloadOfSize(3000);
        var socket = new ScriptedNetworkStream(Frame(payload, marker: 0x7F));

        using var envelope = await ReadOne(socket);

        // One byte of marker, four of length, then 3000 payload bytes as 1024 + 1024 + 952. The
        // marker 7F instead of 00 shows that its value does not stop the frame from being read.
        Assert.Equal(new[] { 1, 4, 1024, 1024, 952 }, socket.ReadSizes);
        var text = (string)envelope!.GetArguments([typeof(string)])[0]!;
        Assert.Equal(3000 - 11, text.Length);
        Assert.False(_pool.Any<PoolableMemoryStreamSize1024>());
    }

    [Fact]
    public async Task Large_frame_is_written_in_one_socket_write()
    {
        var frame = Frame(PayloadOfSize(3000));
        var socket = new ScriptedNetworkStream();
        using var writer = new NetworkStreamWriter(socket);

        await writer.Write(new ArraySegment<byte>(frame));

        Assert.Equal(new[] { 3005 }, socket.WriteSizes);
        Assert.Equal(frame, socket.Written);
    }

    [Fact]
    public async Task Received_envelope_owns_the_buffer_until_disposed()
    {
        var socket = new ScriptedNetworkStream(Frame(Hex.Parse("97 C0 C0 C0 C0 02 C0 91 05")));

        var envelope = await ReadOne(socket);
        Assert.False(_pool.Any<PoolableMemoryStreamSize1024>());
        Assert.Equal(5, envelope!.GetArguments([typeof(int)])[0]);

        envelope.Dispose();
        // Disposing twice must give the stream back once: a single Get below empties the pool
        // again.
        envelope.Dispose();

        Assert.True(_pool.Any<PoolableMemoryStreamSize1024>());
        _pool.Get<PoolableMemoryStreamSize1024>();
        Assert.False(_pool.Any<PoolableMemoryStreamSize1024>());
    }

    /// <summary>
    /// The cut-off frames end at different stages: marker, length, payload. Of the bad lengths, FF
    /// FF FF FF reads as -1 and 01 01 00 00 as 257, one above the bound of 256 that the tests pass.
    /// C1 is a byte MessagePack never uses, so that payload cannot be parsed.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "nothing at all", "" },
        { "ends after the marker", "00" },
        { "ends inside the length", "00 09 00" },
        { "ends inside the payload", "00 09 00 00 00 97 C0 C0" },
        { "payload is nil", "00 01 00 00 00 C0" },
        { "payload is not an envelope", "00 02 00 00 00 C1 C1" },
        { "zero length", "00 00 00 00 00 97" },
        { "negative length", "00 FF FF FF FF 97" },
        { "length above the bound", "00 01 01 00 00 97" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task Unreadable_frames_yield_none_and_return_the_buffer(string name, string hex)
    {
        var socket = new ScriptedNetworkStream(Hex.Parse(hex));

        var envelope = await ReadOne(socket, maxFrameLength: 256);

        // Each case ends in null rather than an exception, and the stream must go back although
        // there is no envelope to dispose.
        Assert.Null(envelope);
        Assert.True(_pool.Any<PoolableMemoryStreamSize1024>(), name);
    }

    [Fact]
    public async Task Implausible_length_reads_nothing_of_the_payload()
    {
        // The length bytes 00 00 00 7F give 0x7F000000, about 2.1 billion. The reader must refuse
        // it under its default bound straight after the header, so no third read is recorded.
        var socket = new ScriptedNetworkStream(Hex.Parse("00 00 00 00 7F 97 C0"));

        Assert.Null(await ReadOne(socket));

        Assert.Equal(new[] { 1, 4 }, socket.ReadSizes);
    }

    [Fact]
    public async Task Frames_from_ten_threads_come_out_whole_and_in_queue_order()
    {
        var socket = new ScriptedNetworkStream();
        using var writer = new NetworkStreamWriter(socket);
        // Hold the first write so that all ten frames are queued while the loop waits.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        socket.WriteGate = gate;
        var queuedOrder = new System.Collections.Concurrent.ConcurrentQueue<int>();
        // Releases ten threads at once to compete for the writer. LongRunning asks for a dedicated
        // thread for each; on a small thread pool, blocked senders could keep the last ones from
        // reaching the barrier.
        var start = new Barrier(10);

        var senders = Enumerable.Range(0, 10).Select(i => Task.Factory.StartNew(() =>
        {
            var frame = Frame(Enumerable.Repeat((byte)i, 1500).ToArray());
            start.SignalAndWait(Patience);
            // Recording the number and queueing the frame share one lock; otherwise another thread
            // could slip in between, and the recorded order would differ from the writer's.
            lock (queuedOrder)
            {
                queuedOrder.Enqueue(i);
                return writer.Write(new ArraySegment<byte>(frame));
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToList();
        // Each StartNew task yields the send task as its result, so this wait ends once all frames
        // are queued, not once they are written.
        var sends = await Task.WhenAll(senders).WaitAsync(Patience);
        socket.WriteGate = null;
        gate.SetResult();
        await Task.WhenAll(sends).WaitAsync(Patience);

        var written = socket.Written;
        Assert.Equal(10 * 1505, written.Length);
        // The payload length 1500 is 0x05DC, hence DC 05 00 00. Uniform payload bytes show that
        // frames were not interleaved, and that byte names the sender. The query is lazy: its
        // asserts run when the comparison below walks it.
        var order = Enumerable.Range(0, 10).Select(k =>
        {
            var frame = written.AsSpan(k * 1505, 1505).ToArray();
            Assert.Equal(Hex.Parse("00 DC 05 00 00"), frame[..5]);
            Assert.All(frame[5..], b => Assert.Equal(frame[5], b));
            return (int)frame[5];
        });
        Assert.Equal(queuedOrder, order);
    }

    [Fact]
    public async Task Failed_write_fails_its_sender_and_stops_the_loop()
    {
        // Writes count from zero, so 1 lets the first succeed and fails the second. The socket
        // records a failed write as its negative size, hence 13, -13 at the end.
        var socket = new ScriptedNetworkStream { FailWritesFrom = 1 };
        var writer = new NetworkStreamWriter(socket);
        await writer.Write(new ArraySegment<byte>(Hex.Parse(PingFrame)));

        var failure = await Assert.ThrowsAsync<NetworkStreamWriterException>(() => writer.Write(new ArraySegment<byte>(Hex.Parse(PingFrame))));
        Assert.Equal("Failed to write to network stream", failure.Message);
        await writer.Loop.WaitAsync(Patience);

        // The loop has ended, so nothing takes this frame from the queue and its task stays
        // pending instead of failing.
        var late = writer.Write(new ArraySegment<byte>(Hex.Parse(PingFrame)));
        Assert.False(late.IsCompleted);

        // Closing releases the parked sender without error; its frame is never written.
        writer.Dispose();
        await late.WaitAsync(Patience);
        Assert.Equal(new[] { 13, -13 }, socket.WriteSizes);
        Assert.Equal(PingFrame, Hex.Format(socket.Written));
    }

    [Fact]
    public async Task Closing_releases_queued_senders_and_refuses_new_frames()
    {
        var socket = new ScriptedNetworkStream();
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        socket.WriteGate = gate;
        var writer = new NetworkStreamWriter(socket);
        var first = writer.Write(new ArraySegment<byte>(Hex.Parse(PingFrame)));
        await socket.WriteStarted.Task.WaitAsync(Patience);
        var queued = writer.Write(new ArraySegment<byte>(Hex.Parse(PingFrame)));

        // Closing happens while the first write is still held: the queued sender is released
        // before the gate opens, and the write in progress still completes afterwards.
        writer.Dispose();
        await queued.WaitAsync(Patience);
        gate.SetResult();
        await first.WaitAsync(Patience);
        await writer.Loop.WaitAsync(Patience);

        await Assert.ThrowsAsync<NetworkStreamWriterException>(() => writer.Write(new ArraySegment<byte>(Hex.Parse(PingFrame))));
        Assert.Equal(new[] { 13 }, socket.WriteSizes);
    }

    [Fact]
    public async Task Frames_queued_behind_a_busy_write_go_out_together_in_queue_order()
    {
        var socket = new ScriptedNetworkStream();
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        socket.WriteGate = gate;
        using var writer = new NetworkStreamWriter(socket);
        var first = writer.Write(new ArraySegment<byte>(Hex.Parse(PingFrame)));
        // Without this wait the loop might not have begun its first write and could gather later
        // frames into it, so the recorded sizes would vary.
        await socket.WriteStarted.Task.WaitAsync(Patience);
        // Each frame is 5 + 2 = 7 bytes with its own fill, so a changed order shows in the written
        // bytes. The nine together make one write of 63.
        var frames = Enumerable.Range(1, 9).Select(i => Frame([(byte)i, (byte)i])).ToList();
        var queued = frames.Select(f => writer.Write(new ArraySegment<byte>(f))).ToList();

        socket.WriteGate = null;
        gate.SetResult();
        await Task.WhenAll(queued.Append(first)).WaitAsync(Patience);

        Assert.Equal(new[] { 13, 9 * 7 }, socket.WriteSizes);
        Assert.Equal(Hex.Parse(PingFrame).Concat(frames.SelectMany(f => f)).ToArray(), socket.Written);
    }

    [Fact]
    public async Task Gathered_frames_above_one_kibibyte_are_written_in_one_socket_write()
    {
        var socket = new ScriptedNetworkStream();
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        socket.WriteGate = gate;
        using var writer = new NetworkStreamWriter(socket);
        var first = writer.Write(new ArraySegment<byte>(Hex.Parse(PingFrame)));
        await socket.WriteStarted.Task.WaitAsync(Patience);
        // Frames of 5 + 995 = 1000 bytes: the second already takes the total past 1024, yet all
        // three must leave in one write.
        var frames = Enumerable.Range(1, 3).Select(i => Frame(Enumerable.Repeat((byte)i, 995).ToArray())).ToList();
        var queued = frames.Select(f => writer.Write(new ArraySegment<byte>(f))).ToList();

        socket.WriteGate = null;
        gate.SetResult();
        await Task.WhenAll(queued.Append(first)).WaitAsync(Patience);

        Assert.Equal(new[] { 13, 3 * 1000 }, socket.WriteSizes);
        Assert.Equal(Hex.Parse(PingFrame).Concat(frames.SelectMany(f => f)).ToArray(), socket.Written);
    }

    [Fact]
    public async Task Failed_gathered_write_fails_every_frame_of_it_and_never_writes_the_rest()
    {
        // Frames of 1000 and 100 bytes gather into one write of 1100 bytes, which fails: neither is
        // known to have arrived whole. The frame queued after the failure is never written.
        var socket = new ScriptedNetworkStream { FailWritesFrom = 1 };
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        socket.WriteGate = gate;
        var writer = new NetworkStreamWriter(socket);
        var first = writer.Write(new ArraySegment<byte>(Hex.Parse(PingFrame)));
        await socket.WriteStarted.Task.WaitAsync(Patience);
        var whole = writer.Write(new ArraySegment<byte>(Frame(new byte[995])));
        var cut = writer.Write(new ArraySegment<byte>(Frame(new byte[95])));

        socket.WriteGate = null;
        gate.SetResult();
        await first.WaitAsync(Patience);
        foreach (var failed in new[] { whole, cut })
        {
            var failure = await Assert.ThrowsAsync<NetworkStreamWriterException>(() => failed.WaitAsync(Patience));
            Assert.Equal("Failed to write to network stream", failure.Message);
        }

        await writer.Loop.WaitAsync(Patience);
        var behind = writer.Write(new ArraySegment<byte>(Hex.Parse(PingFrame)));
        Assert.False(behind.IsCompleted);

        // As with frames still queued, closing releases it without error.
        writer.Dispose();
        await behind.WaitAsync(Patience);
        Assert.Equal(new[] { 13, -1100 }, socket.WriteSizes);
    }

    [Fact]
    public async Task Buffered_reader_delivers_several_frames_from_one_socket_read()
    {
        var frames = new[] { "91 01", "91 02", "91 03" }
            .Select(args => Frame(Hex.Parse("97 C0 C0 C0 C0 02 C0 " + args)))
            .ToList();
        var socket = new ScriptedNetworkStream(frames.SelectMany(f => f).ToArray());
        // One buffered reader must serve all the calls: it holds the bytes read beyond the current
        // frame, here two further frames of 14 bytes, and a new one would lose them.
        var streamReader = new BufferedNetworkStreamReader(socket);
        var reader = new NetworkEnvelopeReader(_pool, _serializer);

        var values = new List<object?>();
        for (var i = 0; i < 3; i++)
        {
            using var envelope = await reader.ReadAsync(streamReader);
            values.Add(envelope!.GetArguments([typeof(int)])[0]);
        }

        // The fourth call finds the buffer used up and asks the socket again; the read of 0 bytes
        // marks the end and gives null.
        Assert.Null(await reader.ReadAsync(streamReader));
        Assert.Equal(new object?[] { 1, 2, 3 }, values);
        Assert.Equal(new[] { 3 * 14, 0 }, socket.ReadSizes);
    }

    [Fact]
    public async Task Buffered_reader_reads_a_large_frame_in_1024_byte_socket_reads()
    {
        var socket = new ScriptedNetworkStream(Frame(PayloadOfSize(3000), marker: 0x7F));

        using var envelope = await new NetworkEnvelopeReader(_pool, _serializer).ReadAsync(new BufferedNetworkStreamReader(socket));

        // Marker and length arrive in the same reads as the payload, so 3005 bytes come as 1024 +
        // 1024 + 957, without the separate reads of 1 and 4.
        Assert.Equal(new[] { 1024, 1024, 957 }, socket.ReadSizes);
        Assert.Equal(3000 - 11, ((string)envelope!.GetArguments([typeof(string)])[0]!).Length);
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task Buffered_reader_yields_none_for_unreadable_frames(string name, string hex)
    {
        var socket = new ScriptedNetworkStream(Hex.Parse(hex));

        var envelope = await new NetworkEnvelopeReader(_pool, _serializer, 256).ReadAsync(new BufferedNetworkStreamReader(socket));

        Assert.Null(envelope);
        Assert.True(_pool.Any<PoolableMemoryStreamSize1024>(), name);
    }

    /// <summary>
    /// The last case has four different bytes, so any swapped pair shows. 3000 is 0x0BB8, written
    /// low byte first as B8 0B 00 00.
    /// </summary>
    [Theory]
    [InlineData(0, "00 00 00 00")]
    [InlineData(8, "08 00 00 00")]
    [InlineData(3000, "B8 0B 00 00")]
    [InlineData(-1, "FF FF FF FF")]
    [InlineData(0x12345678, "78 56 34 12")]
    public void Length_is_little_endian(int value, string hex)
    {
        using var stream = new MemoryStream();
        stream.WriteInt(value);
        stream.Position = 0;

        Assert.Equal(hex, Hex.Format(stream.ToArray()));
        Assert.Equal(value, stream.ReadInt());
    }

    private sealed class Unencodable
    {
        public IntPtr Handle { get; set; }
    }
}
