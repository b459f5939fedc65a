/*
 * Measures what many open sessions cost a server that runs as a child process of the same program.
 * RunAsync starts the child in "serve" mode, reads its port from the first output line, opens a
 * warm-up round and then the real sessions, pings them until the hold time is over and prints the
 * figures. ServeAsync is the child's side: it answers each "heap" line on its input with the live
 * heap size. DrainAsync passes those answers to HeapReadings, where RunAsync waits for them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quillmark.Connectivity.TCP.Core;
using Quillmark.Connectivity.TCP.Core.Handshake;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.ConnectivitySDK;

namespace Transport.Bench;

/// <summary>
/// Opens many sessions against a server in a child process (so each side has its own descriptor
/// budget), keeps them alive with pings, and reads the server's memory and CPU from outside.
/// </summary>
public static class LoadDriver
{
    public static async Task RunAsync(int sessions, TimeSpan hold, TimeSpan? pingEvery = null)
    {
        var pingInterval = pingEvery ?? TimeSpan.FromSeconds(3);
        // Runs this assembly again through the dotnet host. Input carries the heap requests and
        // output the port and the answers; error output is not redirected, so the child's own
        // notes appear on the console.
        using var server = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, [typeof(LoadDriver).Assembly.Location, "serve"])
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        })!;
        if (Environment.ProcessPath!.EndsWith("Transport.Bench", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("Run through 'dotnet Transport.Bench.dll'");
        }

        // Must be read before DrainAsync takes over the same reader, which would otherwise swallow
        // the port line.
        var port = int.Parse((await server.StandardOutput.ReadLineAsync())!, System.Globalization.CultureInfo.InvariantCulture);
        var heap = new HeapReadings();
        // Runs unawaited for the child's whole life and ends when its output closes. It also keeps
        // the pipe empty, so the child cannot block on writing.
        _ = DrainAsync(server.StandardOutput, heap);
        // Process caches its figures, so a Refresh has to come before each new reading of memory
        // or CPU.
        server.Refresh();
        var startMemory = server.WorkingSet64;

        var serializer = new EnvelopeSerializer(new AOTArgumentSerializer(), [ConnectivityResolver.Instance]);
        // Both frames are built once and the same bytes go to all sessions, which keeps
        // serialization out of the driver's loops.
        var handshake = Frame(serializer, new EnvelopeData { Args = [new HandshakeData(Loopback.AppKey, "Development")] }, Quillmark.Connectivity.TCP.Core.Action.Connect);
        var ping = Frame(serializer, new EnvelopeData(), Quillmark.Connectivity.TCP.Core.Action.Ping);

        // A warm-up round of sessions opened, pinged and closed, so that the base figures hold the code and pools that
        // any number of sessions needs, and the figure per session is what one more session costs.
        var warm = await OpenAsync(port, handshake, 500);
        foreach (var client in warm)
        {
            await client.GetStream().WriteAsync(ping);
        }

        await Task.Delay(1000);
        foreach (var client in warm)
        {
            client.Dispose();
        }

        // Gives the server time to let go of the closed sessions before the base is read.
        await Task.Delay(2000);
        var baseHeap = await heap.ReadAsync(server);
        server.Refresh();
        var baseMemory = server.WorkingSet64;

        var opened = Stopwatch.StartNew();
        var clients = await OpenAsync(port, handshake, sessions);
        Console.WriteLine($"{clients.Count} sessions handshaken in {opened.Elapsed.TotalSeconds:0.0} s");

        server.Refresh();
        var cpuStart = server.TotalProcessorTime;
        var holdStart = Stopwatch.StartNew();
        long peakMemory = 0;
        long peakHeap = 0;
        var rounds = 0;
        // The first rounds also tier the ping path up through the JIT: the steady figure starts after them.
        TimeSpan? steadyCpuStart = null;
        var steadyStart = new Stopwatch();
        while (holdStart.Elapsed < hold)
        {
            // Counted from the start of the third round. If the hold ends sooner, steadyCpuStart
            // stays null, steadyCpu becomes null with it, and the steady line is not printed.
            if (++rounds == 3)
            {
                server.Refresh();
                steadyCpuStart = server.TotalProcessorTime;
                steadyStart.Start();
            }

            var round = Stopwatch.StartNew();
            foreach (var client in clients)
            {
                await client.GetStream().WriteAsync(ping);
            }

            server.Refresh();
            peakMemory = Math.Max(peakMemory, server.WorkingSet64);
            // The interval runs from the start of a round: with 3 s between pings and 0.4 s spent
            // writing, the wait is 2.6 s. If writing takes longer than the interval, the next
            // round starts at once.
            var rest = pingInterval - round.Elapsed;
            if (rest > TimeSpan.Zero)
            {
                await Task.Delay(rest);
            }
        }

        server.Refresh();
        var cpu = server.TotalProcessorTime - cpuStart;
        var steadyCpu = server.TotalProcessorTime - steadyCpuStart;
        var steadyTime = steadyStart.Elapsed;
        // Read after the CPU figure: the full collection it takes is no part of holding the sessions.
        peakHeap = await heap.ReadAsync(server);
        // A socket that polls readable with nothing available has been closed by the other end.
        // Unread bytes also make it readable, but then Available is above zero and the session
        // counts as alive.
        var alive = clients.Count(c => c.Connected && !(c.Client.Poll(0, SelectMode.SelectRead) && c.Available == 0));
        Console.WriteLine($"held {hold.TotalSeconds:0} s: {alive} of {clients.Count} sessions alive");
        Console.WriteLine($"server working set: {startMemory / 1048576.0:0.0} MiB at start, {baseMemory / 1048576.0:0.0} MiB warm and idle, {peakMemory / 1048576.0:0.0} MiB peak");
        // A peak of 300 MiB over a base of 100 MiB with 10,000 sessions prints as 20.48 KiB per
        // session.
        Console.WriteLine($"per session: {(peakMemory - baseMemory) / (double)clients.Count / 1024:0.00} KiB over the warm base ({(peakMemory - startMemory) / (double)clients.Count / 1024:0.00} KiB over the start)");
        Console.WriteLine($"server managed heap after a full collection: {baseHeap / 1048576.0:0.0} MiB idle, {peakHeap / 1048576.0:0.0} MiB with the sessions, {(peakHeap - baseHeap) / (double)clients.Count:0} B per session");
        Console.WriteLine($"pings every {pingInterval.TotalSeconds:0.#} s from each session");
        // Relative to a single core, so 3 s of CPU over 60 s is 5%, and a server busy on several
        // cores can pass 100%.
        Console.WriteLine($"server CPU while holding: {cpu.TotalSeconds:0.00} s over {hold.TotalSeconds:0} s = {cpu.TotalSeconds / hold.TotalSeconds * 100:0.0}% of one core");
        if (steadyCpu is { } steady && steadyTime > TimeSpan.Zero)
        {
            Console.WriteLine($"server CPU from the third round of pings on: {steady.TotalSeconds:0.00} s over {steadyTime.TotalSeconds:0} s = {steady.TotalSeconds / steadyTime.TotalSeconds * 100:0.0}% of one core");
        }
        foreach (var client in clients)
        {
            client.Dispose();
        }

        // The child waits without end after its input loop, so it has to be killed; disposing the
        // Process object would leave it running.
        server.Kill();
    }

    /// <summary>
    /// Returns once all sessions have had their handshake answered; a single failure makes the
    /// whole call throw. The caller owns the clients and disposes them.
    /// </summary>
    private static async Task<List<TcpClient>> OpenAsync(int port, byte[] handshake, int sessions)
    {
        var clients = new List<TcpClient>(sessions);
        // At most 256 connects and handshakes are under way at once, which keeps thousands of
        // sessions from arriving together.
        using var gate = new SemaphoreSlim(256);
        await Task.WhenAll(Enumerable.Range(0, sessions).Select(async _ =>
        {
            await gate.WaitAsync();
            try
            {
                var client = new TcpClient { NoDelay = true };
                await client.ConnectAsync(IPAddress.Loopback, port);
                var stream = client.GetStream();
                await stream.WriteAsync(handshake);
                var header = new byte[5];
                await stream.ReadExactlyAsync(header);
                // The answer has the same layout as Frame writes: one byte, then the body's length
                // at offset 1. The body is read in full so that no handshake bytes are left in the
                // socket, but its content is not examined.
                var body = new byte[BitConverter.ToInt32(header, 1)];
                await stream.ReadExactlyAsync(body);
                // The handshakes finish on different threads, and List does not support concurrent
                // adds.
                lock (clients)
                {
                    clients.Add(client);
                }
            }
            finally
            {
                gate.Release();
            }
        }));
        return clients;
    }

    public static async Task ServeAsync()
    {
        await using var server = Loopback.StartServer();
        // The driver parses the first line as the port, so nothing may be printed to standard
        // output before it.
        Console.WriteLine(server.LocalEndpoint.Port);
        Console.Out.Flush();
        // The heap's live size, when the driver asks (after a full collection, so only what is held counts).
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == "heap")
            {
                var live = GC.GetTotalMemory(forceFullCollection: true);
                Console.WriteLine("heap " + live.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Console.Error.WriteLine($"server: live heap {live / 1048576.0:0.0} MiB, GC committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MiB, {Process.GetCurrentProcess().Threads.Count} threads");
                Console.Out.Flush();
            }
        }

        await Task.Delay(Timeout.Infinite);
    }

    /// <summary>
    /// Lines that do not start with "heap " are dropped; "heap 1048576" yields 1048576, read from
    /// offset 5.
    /// </summary>
    private static async Task DrainAsync(StreamReader reader, HeapReadings heap)
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("heap ", StringComparison.Ordinal))
            {
                heap.Last = long.Parse(line.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    private sealed class HeapReadings
    {
        /// <summary>
        /// Continuations run asynchronously so that the code waiting in ReadAsync does not continue
        /// inside DrainAsync's read loop and hold it up.
        /// </summary>
        private TaskCompletionSource<long> _next = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public long Last
        {
            set => _next.TrySetResult(value);
        }

        public async Task<long> ReadAsync(Process server)
        {
            // The new source is in place before the request goes out, so the answer cannot land in
            // an old, completed one. Only one request may be pending at a time, and a missing
            // answer throws a TimeoutException after 30 s.
            _next = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
            await server.StandardInput.WriteLineAsync("heap");
            await server.StandardInput.FlushAsync();
            return await _next.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
    }

    private static byte[] Frame(EnvelopeSerializer serializer, EnvelopeData data, Quillmark.Connectivity.TCP.Core.Action action)
    {
        using var stream = new MemoryStream();
        // Reserves the 5-byte header, with a leading byte of 0, because the length is known only
        // after the envelope has been written.
        stream.WriteByte(0);
        stream.Write(new byte[4]);
        serializer.CreateAndSerializeEnvelope(stream, data, action);
        var frame = stream.ToArray();
        // The length leaves out the header itself: a frame of 45 bytes carries 40.
        BitConverter.TryWriteBytes(frame.AsSpan(1), frame.Length - 5);
        return frame;
    }
}
