/*
 * Measures what many mostly idle sessions cost a server. RunAsync starts this same assembly again
 * in "serve" mode, where ServeAsync prints its port and then waits until it is killed. The parent
 * reads that port, opens the sessions with hand-made frames in place of the full client, pings
 * them for the hold time and samples the child process. Frame builds the bytes for both the
 * handshake and the ping.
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
    public static async Task RunAsync(int sessions, TimeSpan hold)
    {
        // The assembly path is passed as the first argument, which suits the dotnet host as
        // process path: dotnet Transport.Bench.dll serve.
        using var server = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, [typeof(LoadDriver).Assembly.Location, "serve"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        if (Environment.ProcessPath!.EndsWith("Transport.Bench", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("Run through 'dotnet Transport.Bench.dll'");
        }

        // The child's first output line is its port, written once it is listening, so this read
        // also waits for the server to be ready.
        var port = int.Parse((await server.StandardOutput.ReadLineAsync())!, System.Globalization.CultureInfo.InvariantCulture);
        // Keeps emptying the redirected pipe, since a full one would block the child on its next
        // write.
        _ = DrainAsync(server.StandardOutput);
        // Process caches its figures, so each reading needs a Refresh first. This one is the
        // baseline before any session exists.
        server.Refresh();
        var baseMemory = server.WorkingSet64;

        var serializer = new EnvelopeSerializer(new AOTArgumentSerializer(), [ConnectivityResolver.Instance]);
        var handshake = Frame(serializer, new EnvelopeData { Args = [new HandshakeData(Loopback.AppKey, "Development")] }, Quillmark.Connectivity.TCP.Core.Action.Connect);
        var ping = Frame(serializer, new EnvelopeData(), Quillmark.Connectivity.TCP.Core.Action.Ping);
        var clients = new List<TcpClient>(sessions);
        var opened = Stopwatch.StartNew();
        // At most 256 sessions connect and handshake at once, which keeps the burst on the
        // listener bounded.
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
                // The body length sits after the leading byte, at offset 1. Reading the whole
                // reply means a session is added only after the server has answered; the content
                // is not inspected.
                var body = new byte[BitConverter.ToInt32(header, 1)];
                await stream.ReadExactlyAsync(body);
                // The continuations run on several threads and List is not thread-safe.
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
        Console.WriteLine($"{clients.Count} sessions handshaken in {opened.Elapsed.TotalSeconds:0.0} s");

        server.Refresh();
        var cpuStart = server.TotalProcessorTime;
        var holdStart = Stopwatch.StartNew();
        long peakMemory = 0;
        while (holdStart.Elapsed < hold)
        {
            foreach (var client in clients)
            {
                await client.GetStream().WriteAsync(ping);
            }

            server.Refresh();
            peakMemory = Math.Max(peakMemory, server.WorkingSet64);
            // Rounds are 3 s apart plus the time the writes take, against the 15 s ping timeout
            // that Loopback.StartServer sets by default.
            await Task.Delay(3000);
        }

        server.Refresh();
        var cpu = server.TotalProcessorTime - cpuStart;
        // A socket that polls readable with nothing available has been closed by the peer. Unread
        // replies leave Available above 0, so such a session counts as alive.
        var alive = clients.Count(c => c.Connected && !(c.Client.Poll(0, SelectMode.SelectRead) && c.Available == 0));
        Console.WriteLine($"held {hold.TotalSeconds:0} s: {alive} of {clients.Count} sessions alive");
        Console.WriteLine($"server working set: {baseMemory / 1048576.0:0.0} MiB idle, {peakMemory / 1048576.0:0.0} MiB peak, {(peakMemory - baseMemory) / (double)clients.Count / 1024:0.0} KiB per session");
        Console.WriteLine($"server CPU while holding: {cpu.TotalSeconds:0.00} s over {hold.TotalSeconds:0} s = {cpu.TotalSeconds / hold.TotalSeconds * 100:0.0}% of one core");
        foreach (var client in clients)
        {
            client.Dispose();
        }

        // ServeAsync waits without end, so the child has to be killed.
        server.Kill();
    }

    public static async Task ServeAsync()
    {
        await using var server = Loopback.StartServer();
        Console.WriteLine(server.LocalEndpoint.Port);
        Console.Out.Flush();
        await Task.Delay(Timeout.Infinite);
    }

    private static async Task DrainAsync(StreamReader reader)
    {
        while (await reader.ReadLineAsync() is not null)
        {
        }
    }

    /// <summary>
    /// Reserves the 5 header bytes first and fills in the length afterwards, because it is known
    /// only once the envelope is serialized. The length leaves out the header: a 45-byte frame
    /// carries 40.
    /// </summary>
    private static byte[] Frame(EnvelopeSerializer serializer, EnvelopeData data, Quillmark.Connectivity.TCP.Core.Action action)
    {
        using var stream = new MemoryStream();
        stream.WriteByte(0);
        stream.Write(new byte[4]);
        serializer.CreateAndSerializeEnvelope(stream, data, action);
        var frame = stream.ToArray();
        BitConverter.TryWriteBytes(frame.AsSpan(1), frame.Length - 5);
        return frame;
    }
}
