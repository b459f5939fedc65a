/*
 * Sends 40 calls that never answer to a server that runs at most 32 at once, and checks that all
 * of them end by the client's own timeout while the session survives. The 4000 ms timeout is
 * deliberately longer than the 1500 ms ping bound, so a server that counted its own held-back
 * reading as silence would close the session first.
 */
using System.Diagnostics;
using Quillmark.PluginSDK;
using Quillmark.Server.Protocol;
using Xunit.Abstractions;

namespace Transport.Tests;

/// <summary>A session whose calls the server holds back stays open: its unread pings are the server's doing.</summary>
public sealed class HeldSessionTests(ITestOutputHelper output)
{
    [Fact]
    public async Task More_slow_calls_than_the_server_serves_at_once_end_by_their_timeout_not_a_closed_session()
    {
        // Short timings in the defaults' proportions (15 s silence, 30 s per call): the calls outlive the silence bound.
        const int requestTimeout = 4000;
        await using var server = ServerFixture.Start(new SessionServerOptions
        {
            Port = 0,
            Applications = [(ServerFixture.AppKey, "development")],
            MaxCallsInFlight = 32,
            HealthCheckDelayMillis = 100,
            PingTimeoutMillis = 1500,
            PingIntervalMillis = 300,
        });
        using var client = server.NewClient(requestTimeoutMillis: requestTimeout);
        await client.ConnectTo(server.Address);
        var proxy = client.Client.GetProxy<ITestPlugin>(Invocation.Wait);

        var clock = Stopwatch.StartNew();
        var calls = Enumerable.Range(0, 40).Select(_ => proxy.Hang()).ToArray();
        // Each running Hang keeps its slot, so 32 signals mean the limit is reached and the other
        // eight calls are being held back.
        for (var i = 0; i < 32; i++)
        {
            Assert.True(await server.Plugin.HangStarted.WaitAsync(EventClient.Patience));
        }

        var outcomes = new List<string>();
        foreach (var call in calls)
        {
            // If Patience ran out instead, the recorded message would differ from the one asserted
            // below.
            var failure = await Record.ExceptionAsync(() => call.WaitAsync(EventClient.Patience));
            outcomes.Add(failure?.Message ?? "answered");
        }

        var ended = clock.Elapsed;
        var counts = outcomes.GroupBy(o => o).Select(g => $"{g.Count()} \"{g.Key}\"");
        output.WriteLine($"40 held calls ended after {ended.TotalSeconds:0.0} s: {string.Join(", ", counts)}");
        Assert.All(outcomes, outcome => Assert.Equal("Timeout occurred", outcome));
        // The clock started before the first call, so an earlier end would mean a call failed
        // before its timeout.
        Assert.True(ended >= TimeSpan.FromMilliseconds(requestTimeout), $"ended after {ended}");
        Assert.True(client.Client.IsConnected);
        Assert.False(client.HasPendingEvent);
        Assert.Equal(1, server.Server.SessionCount);
    }
}
