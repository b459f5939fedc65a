using System.Diagnostics;
using Quillmark.Server.Leaderboards;
using Quillmark.Server.Plugins;

namespace Services.Bench;

/// <summary>
/// Runs inside the server's process during a phase: times the leaderboard call itself on a thread of its own
/// (no socket, no thread-pool queue), and counts the collector's work, so a phase's latency can be split into
/// what the server spends on a call and what the call spends waiting.
/// </summary>
public sealed class ServerProbe
{
    private readonly LeaderboardService _leaderboards;
    private readonly Process _process = Process.GetCurrentProcess();
    private Thread? _thread;
    private volatile bool _stop;
    private List<double> _latencies = [];
    private int[] _collections = new int[3];
    private TimeSpan _pause;
    private TimeSpan _cpu;
    private long _watch;

    public ServerProbe(LeaderboardService leaderboards) => _leaderboards = leaderboards;

    /// <summary>Starts a phase; <paramref name="operation"/> is "top", "mine" or anything else for no timed call.</summary>
    public void Begin(string operation)
    {
        _collections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        _pause = GC.GetTotalPauseDuration();
        _process.Refresh();
        _cpu = _process.TotalProcessorTime;
        _watch = Stopwatch.GetTimestamp();
        _latencies = [];
        _stop = false;
        Func<Task>? call = operation switch
        {
            "top" => async () => _ = (await _leaderboards.GetHighScoresAsync(BenchBackend.Board, -1, 0, 100).ConfigureAwait(false)).Items.Select(s => s.ToWire()).Count(),
            "mine" => async () => _ = (await _leaderboards.GetUserScoreAsync(BenchBackend.Board, -1, "stored0").ConfigureAwait(false))!.ToWire(),
            _ => null,
        };
        if (call is null)
        {
            _thread = null;
            return;
        }

        var latencies = _latencies;
        _thread = new Thread(() =>
        {
            while (!_stop)
            {
                var started = Stopwatch.GetTimestamp();
                call().GetAwaiter().GetResult();
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                Thread.Sleep(1);
            }
        })
        { IsBackground = true, Name = "probe" };
        _thread.Start();
    }

    /// <summary>Ends the phase and describes it in one line.</summary>
    public string End()
    {
        _stop = true;
        _thread?.Join();
        var elapsed = Stopwatch.GetElapsedTime(_watch);
        _process.Refresh();
        var cpu = _process.TotalProcessorTime - _cpu;
        var pause = GC.GetTotalPauseDuration() - _pause;
        var gcs = $"gc {GC.CollectionCount(0) - _collections[0]}/{GC.CollectionCount(1) - _collections[1]}/{GC.CollectionCount(2) - _collections[2]} pause {pause.TotalMilliseconds:F0} ms";
        var line = $"    server: cpu {cpu.TotalSeconds / elapsed.TotalSeconds:F1} cores, {gcs}";
        if (_latencies.Count == 0)
        {
            return line;
        }

        _latencies.Sort();
        double At(double p) => _latencies[Math.Min(_latencies.Count - 1, (int)(p * _latencies.Count))];
        return line + $", the call itself p50 {At(0.50) * 1000:F1} us p99 {At(0.99) * 1000:F1} us max {_latencies[^1]:F2} ms";
    }
}
