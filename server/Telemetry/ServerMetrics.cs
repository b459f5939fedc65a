/*
 * Holds the process's meter and its instruments. Counters and histograms are recorded to directly
 * by other code, while the gauges and byte totals are worked out at each collection from the
 * callbacks that session servers register through Track. Static fields are initialised in the
 * order they are written, so the bucket arrays and Meter must stay above the instruments that use
 * them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Quillmark.Server.Telemetry;

/// <summary>
/// The server's instruments, one meter for the process. Labels carry only bounded values (plugin and method names
/// from the contracts, fixed outcome words), never user ids or free text, so every node's series stay few.
/// Nothing is measured while no exporter listens: callers check <see cref="Instrument.Enabled"/> before timing.
/// </summary>
public static class ServerMetrics
{
    public const string MeterName = "Quillmark.Server";

    /// <summary>Seconds, from a tenth of a millisecond to ten seconds: calls are mostly sub-millisecond, commits a few.</summary>
    private static readonly double[] LatencyBuckets =
        [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    /// <summary>
    /// Upper bounds that double from 1 to 2048: a batch of 5 falls in the bucket up to 8, and
    /// anything over 2048 in the overflow bucket.
    /// </summary>
    private static readonly int[] BatchBuckets = [1, 2, 4, 8, 16, 32, 64, 128, 256, 512, 1024, 2048];

    /// <summary>
    /// Concurrent because servers may come and go while a collection is walking through the
    /// callbacks.
    /// </summary>
    private static readonly ConcurrentDictionary<object, Func<ServerFigures>> Sources = new();

    public static readonly Meter Meter = new(MeterName, typeof(ServerMetrics).Assembly.GetName().Version?.ToString());

    public static readonly Counter<long> ConnectionsRefused = Meter.CreateCounter<long>(
        "quillmark.connections.refused", "{connection}", "Connections closed at once because a connection cap was reached (reason: server or address).");

    /// <summary>
    /// CallTally also reads this counter and takes any outcome other than "ok" as an error.
    /// Renaming that value would turn all calls into errors there, and renaming the tag would hide
    /// the failures.
    /// </summary>
    public static readonly Counter<long> Calls = Meter.CreateCounter<long>(
        "quillmark.calls", "{call}", "Calls served, by plugin, method and outcome (ok, error, unauthorized).");

    /// <summary>
    /// The boundaries are advice to the listener and are in seconds, so values recorded here must
    /// be seconds too, as SecondsSince returns them.
    /// </summary>
    public static readonly Histogram<double> CallDuration = Meter.CreateHistogram(
        "quillmark.call.duration", "s", "Time from reading a call to handing its reply to the socket, by plugin and method.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = LatencyBuckets });

    public static readonly Counter<long> WriteBudgetCloses = Meter.CreateCounter<long>(
        "quillmark.write_budget.closes", "{session}", "Sessions closed because their unwritten replies went over the write budget.");

    public static readonly Counter<long> Logins = Meter.CreateCounter<long>(
        "quillmark.logins", "{login}", "Login and registration attempts, by method and outcome (success, failure, throttled).");

    public static readonly Counter<long> ScoreSubmissions = Meter.CreateCounter<long>(
        "quillmark.score.submissions", "{score}", "Score submissions, by outcome (stored, refused, failed).");

    public static readonly Histogram<int> ScoreCommitBatch = Meter.CreateHistogram(
        "quillmark.score.commit.batch", "{score}", "Scores written together by one commit of the score queue.",
        advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = BatchBuckets });

    public static readonly Histogram<double> ScoreCommitDuration = Meter.CreateHistogram(
        "quillmark.score.commit.duration", "s", "Time one commit of queued scores took, flush included.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = LatencyBuckets });

    public static readonly Histogram<double> DatabaseDuration = Meter.CreateHistogram(
        "quillmark.db.operation.duration", "s", "Time of one database operation, waiting for a connection included, by system and kind (read, write).",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = LatencyBuckets });

    public static readonly Histogram<double> RedisScriptDuration = Meter.CreateHistogram(
        "quillmark.redis.script.duration", "s", "Time of one ranking script in Redis, by script.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = LatencyBuckets });

    /// <summary>
    /// Runs after the field initialisers, on first use of the class. Reading MeterName does not
    /// trigger it, because a constant is compiled into the caller.
    /// </summary>
    static ServerMetrics()
    {
        Meter.CreateObservableGauge("quillmark.sessions", ObserveSessions, "{session}", "Sessions open now, by state (handshaking, established).");
        Meter.CreateObservableGauge("quillmark.replies.unsent", () => Sum(figures => figures.UnsentReplyBytes), "By", "Reply bytes waiting to be written to slow readers.");
        // An observable counter reports the running total, not the growth since the last reading,
        // so the figures must be totals as well.
        Meter.CreateObservableCounter("quillmark.received", () => Sum(figures => figures.BytesReceived), "By", "Bytes read from clients' sockets.");
        Meter.CreateObservableCounter("quillmark.sent", () => Sum(figures => figures.BytesSent), "By", "Bytes written to clients' sockets.");
    }

    /// <summary>Adds a session server's figures to the gauges until the returned handle is disposed.</summary>
    public static IDisposable Track(Func<ServerFigures> figures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        // A fresh key for each call lets the same callback be registered twice, with each handle
        // removing only its own entry. The callback runs on whichever thread collects, so it has
        // to tolerate running beside the server's own work.
        var key = new object();
        Sources[key] = figures;
        return new Untrack(key);
    }

    /// <summary>The seconds since <paramref name="startTimestamp"/>, a <see cref="Stopwatch.GetTimestamp"/> value.</summary>
    public static double SecondsSince(long startTimestamp) => Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds;

    private static IEnumerable<Measurement<long>> ObserveSessions()
    {
        long established = 0;
        long handshaking = 0;
        foreach (var source in Sources.Values)
        {
            var figures = source();
            established += figures.EstablishedSessions;
            // Open sessions include the established ones: 10 open with 7 established gives 3
            // handshaking.
            handshaking += figures.OpenSessions - figures.EstablishedSessions;
        }

        // Both states are reported even at zero, so neither series disappears when no server is
        // tracked.
        return
        [
            new Measurement<long>(established, new KeyValuePair<string, object?>("state", "established")),
            new Measurement<long>(handshaking, new KeyValuePair<string, object?>("state", "handshaking")),
        ];
    }

    /// <summary>
    /// Calls each source anew for its one figure. With the sessions gauge, a full collection asks
    /// each source four times, so the figures may come from slightly different moments.
    /// </summary>
    private static long Sum(Func<ServerFigures, long> figure)
    {
        long total = 0;
        foreach (var source in Sources.Values)
        {
            total += figure(source());
        }

        return total;
    }

    private sealed class Untrack(object key) : IDisposable
    {
        /// <summary>
        /// Disposing twice is harmless, as the second call finds no entry under the key.
        /// </summary>
        public void Dispose() => Sources.TryRemove(key, out _);
    }
}
