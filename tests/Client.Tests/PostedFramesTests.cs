/*
 * Checks Post on the stream writer, which can finish before its frame reaches the socket. Behind a
 * busy write, small posted frames are copied into a gathered batch and their tasks complete at
 * once; frames that cannot be gathered wait in the queue like those sent with Write. Since a
 * finished sender can no longer be told of an error, the writer reports through two callbacks, one
 * for each completed write and one for failure. Each test posts a first frame, waits until its
 * write is held at the gate, and only then sends the rest.
 */
using Quillmark.Connectivity.TCP.Core.Sessions;

namespace Quillmark.Client.Tests;

public class PostedFramesTests
{
    private const string PingFrame = "00 08 00 00 00 97 C0 C0 C0 C0 03 C0 C0";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    // A frame of `size` bytes whose payload bytes are all `fill`.
    private static byte[] Frame(int size, byte fill)
    {
        var frame = new byte[size];
        frame[0] = 0;
        BitConverter.TryWriteBytes(frame.AsSpan(1, 4), size - 5);
        frame.AsSpan(5).Fill(fill);
        return frame;
    }

    // Each step is "post <size>" or "write <size>"; all are sent while the first frame's write is held.
    public static TheoryData<string, string, int[], bool[]> BehindABusyWrite => new()
    {
        {
            "small posts gather into one write",
            "post 7, post 7, post 7, post 7",
            [13, 4 * 7],
            [true, true, true, true]
        },
        {
            "a queued write keeps its place between posts",
            "post 7, write 7, post 7",
            [13, 7, 2 * 7],
            [true, false, false]
        },
        {
            "posts past the gathering bound wait in the queue",
            "post 20005, post 20005, post 20005, post 20005, post 20005",
            [13, 3 * 20005, 2 * 20005],
            [true, true, true, false, false]
        },
        {
            "a frame too large to gather goes out alone, posts behind it gather again",
            "post 70005, post 7, post 7",
            [13, 70005, 2 * 7],
            [false, true, true]
        },
    };

    [Theory]
    [MemberData(nameof(BehindABusyWrite))]
    public async Task Frames_posted_behind_a_busy_write_go_out_whole_and_in_order(string name, string steps, int[] writeSizes, bool[] doneAtOnce)
    {
        var socket = new ScriptedNetworkStream();
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        socket.WriteGate = gate;
        var written = 0;
        var allWritten = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var writer = new NetworkStreamWriter(
            socket,
            () =>
            {
                // Completes on the last expected write. Waiting for the sends alone is not enough,
                // as gathered posts are done long before their write.
                if (Interlocked.Increment(ref written) == writeSizes.Length)
                {
                    allWritten.TrySetResult();
                }
            },
            _ => Assert.Fail("no write fails"));
        var first = writer.Post(new ArraySegment<byte>(Hex.Parse(PingFrame)));
        await socket.WriteStarted.Task.WaitAsync(Patience);

        var expected = new List<byte>(Hex.Parse(PingFrame));
        var sends = new List<Task>();
        var fill = (byte)1;
        foreach (var step in steps.Split(", "))
        {
            var parts = step.Split(' ');
            var frame = Frame(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), fill++);
            // Copies the frame before it is sent, because the buffer may be cleared below. If the
            // writer still read from that buffer, zeros would reach the socket and the final
            // comparison would fail.
            expected.AddRange(frame);
            var send = parts[0] == "post" ? writer.Post(new ArraySegment<byte>(frame)) : writer.Write(new ArraySegment<byte>(frame));
            sends.Add(send);
            if (send.IsCompleted)
            {
                // The sender's buffer is its own again once the send is done.
                frame.AsSpan().Clear();
            }
        }

        // Has to be read while the gate is closed, since afterwards the waiting sends complete
        // too. For the same reason no write can have been counted yet.
        Assert.Equal(doneAtOnce, sends.Select(s => s.IsCompletedSuccessfully).ToArray());
        Assert.Equal(0, Volatile.Read(ref written));
        socket.WriteGate = null;
        gate.SetResult();
        await Task.WhenAll(sends.Append(first)).WaitAsync(Patience);
        // Each write that reached the socket is told once, including the gathered ones that had no waiting sender.
        await allWritten.Task.WaitAsync(Patience);

        Assert.Equal(writeSizes, socket.WriteSizes);
        Assert.True(expected.SequenceEqual(socket.Written), name);
    }

    [Fact]
    public async Task Failed_write_of_posted_frames_is_reported_once_and_stops_the_writer()
    {
        var socket = new ScriptedNetworkStream { FailWritesFrom = 1 };
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        socket.WriteGate = gate;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var reported = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var writer = new NetworkStreamWriter(socket, null, e =>
        {
            failures.Enqueue(e);
            reported.TrySetResult();
        });
        var first = writer.Post(new ArraySegment<byte>(Hex.Parse(PingFrame)));
        await socket.WriteStarted.Task.WaitAsync(Patience);
        // These three tasks succeed before their bytes are written, so the later failure can reach
        // the owner through the callback alone. Gathered, they form one write of 39 bytes,
        // recorded as -39.
        var posted = Enumerable.Range(0, 3).Select(_ => writer.Post(new ArraySegment<byte>(Hex.Parse(PingFrame)))).ToList();
        Assert.All(posted, p => Assert.True(p.IsCompletedSuccessfully));

        socket.WriteGate = null;
        gate.SetResult();
        await first.WaitAsync(Patience);
        await reported.Task.WaitAsync(Patience);
        await writer.Loop.WaitAsync(Patience);

        var failure = Assert.IsType<NetworkStreamWriterException>(Assert.Single(failures));
        Assert.Equal("Failed to write to network stream", failure.Message);
        Assert.Equal(new[] { 13, -3 * 13 }, socket.WriteSizes);

        // As with a queued write after a failure: parked, and released without error by closing.
        var late = writer.Post(new ArraySegment<byte>(Hex.Parse(PingFrame)));
        Assert.False(late.IsCompleted);
        writer.Dispose();
        await late.WaitAsync(Patience);
        await Assert.ThrowsAsync<NetworkStreamWriterException>(() => writer.Post(new ArraySegment<byte>(Hex.Parse(PingFrame))));
        // Neither the frame parked after the failure nor the post refused after closing adds a
        // second report.
        Assert.Single(failures);
        Assert.Equal(new[] { 13, -3 * 13 }, socket.WriteSizes);
    }

    [Fact]
    public async Task Closing_drops_gathered_frames_unwritten()
    {
        var socket = new ScriptedNetworkStream();
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        socket.WriteGate = gate;
        var writer = new NetworkStreamWriter(socket, null, _ => Assert.Fail("closing is no failure"));
        var first = writer.Post(new ArraySegment<byte>(Hex.Parse(PingFrame)));
        await socket.WriteStarted.Task.WaitAsync(Patience);
        // The task has already succeeded, yet closing discards the frame: a completed post means
        // accepted, not delivered. The failure callback must stay silent, and the held first write
        // is the only one recorded.
        Assert.True(writer.Post(new ArraySegment<byte>(Hex.Parse(PingFrame))).IsCompletedSuccessfully);

        writer.Dispose();
        gate.SetResult();
        await first.WaitAsync(Patience);
        await writer.Loop.WaitAsync(Patience);

        Assert.Equal(new[] { 13 }, socket.WriteSizes);
    }
}
