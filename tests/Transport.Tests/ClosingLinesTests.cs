using System.Text.RegularExpressions;
using Quillmark.Server.Protocol;

namespace Transport.Tests;

/// <summary>A server that holds thousands of sessions counts their closing lines instead of writing one per session.</summary>
public sealed class ClosingLinesTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Sessions_that_close_are_counted_into_one_summary_line()
    {
        const int Sessions = 40;
        var log = new LineCollector();
        var server = ServerFixture.Start(
            new SessionServerOptions { Port = 0, Applications = [(ServerFixture.AppKey, "development")], MaxConnectionsPerAddress = 256 },
            log.Factory);
        var closed = 0;
        var allClosed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Server.SessionClosed += _ =>
        {
            if (Interlocked.Increment(ref closed) == Sessions)
            {
                allClosed.TrySetResult();
            }
        };

        var peers = new List<RawConnection>();
        for (var i = 0; i < Sessions; i++)
        {
            peers.Add(await RawConnection.HandshakenAsync(server.Server.LocalEndpoint));
        }

        // Each peer closes its end: the server reads the end of the stream ("Envelope is null") and closes the socket.
        foreach (var peer in peers)
        {
            peer.Dispose();
        }

        await allClosed.Task.WaitAsync(Patience);
        // Stopping the server writes what was counted since the last summary.
        await server.DisposeAsync();

        var summaries = log.Lines.Select(l => Regex.Match(l, @"^Sessions closed in the last 10 s: (\d+) \(Disposing socket: (\d+), Envelope is null: (\d+)\)$"))
            .Where(m => m.Success).ToList();
        Assert.NotEmpty(summaries);
        Assert.Equal(Sessions, summaries.Sum(m => int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(Sessions, summaries.Sum(m => int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Disposing socket", StringComparison.Ordinal));
    }
}
