namespace Services.Bench;

/// <summary>Server and clients in one process: both sides share the cores, the thread pool and the collector.</summary>
public sealed class InProcessServer : IServerSide
{
    private readonly BenchBackend _backend;
    private readonly ServerProbe _probe;

    private InProcessServer(BenchBackend backend)
    {
        _backend = backend;
        _probe = new ServerProbe(backend.Host.Services.Leaderboards);
    }

    public string DirectoryBaseAddress => _backend.DirectoryBaseAddress;

    public static async Task<InProcessServer> StartAsync(int storedScores) => new(await BenchBackend.StartAsync(storedScores));

    public Task BeginAsync(string operation)
    {
        _probe.Begin(operation);
        return Task.CompletedTask;
    }

    public Task<string> EndAsync() => Task.FromResult(_probe.End());

    public ValueTask DisposeAsync() => _backend.DisposeAsync();
}
