/*
 * Sets up the server and client that the transport benchmarks talk through. StartServer can be
 * used alone, as the load test's child process does, while StartAsync adds a client in the same
 * process and returns only once it is connected. Disposing the pair closes the client before its
 * server.
 */
using Quillmark.Client;
using Quillmark.Client.ExecutionScheduling;
using Quillmark.Server.Protocol;
using Transport.Tests;

namespace Transport.Bench;

/// <summary>A session server on a free loopback port and one connected client.</summary>
public sealed class Loopback : IAsyncDisposable
{
    public const string AppKey = "5b0f7c36-2d3e-4c7b-9d51-7f0a6f2c1e11";

    private Loopback(SessionServer server, Client client)
    {
        Server = server;
        Client = client;
    }

    public SessionServer Server { get; }

    public Client Client { get; }

    public static SessionServer StartServer(int pingTimeout = 15000)
    {
        // Port 0 lets the system choose a free port, so callers must read it from LocalEndpoint
        // after Start.
        var server = new SessionServer(new SessionServerOptions
        {
            Port = 0,
            Applications = [(AppKey, "Development")],
            HealthCheckDelayMillis = 5000,
            PingTimeoutMillis = pingTimeout,
            PingIntervalMillis = 5000,
            // The load driver opens 10,000 sessions, all from loopback.
            MaxConnections = 20_000,
            MaxConnectionsPerAddress = 20_000,
        });
        server.Plugins.Add<ITestPlugin>(new EchoPlugin());
        server.Start();
        return server;
    }

    public static async Task<Loopback> StartAsync()
    {
        var server = StartServer();
        var host = ClientFactory.GetPluginHost(AppKey, null);
        host.RegisterAssembly(typeof(ITestPlugin).Assembly);
        host.RegisterAOTServerPlugin<ITestPlugin>(proxy => new AOTTestPlugin(proxy));
        var client = new Client(new ThreadPoolExecutionSchedulerFactory(), host);
        var connected = new TaskCompletionSource();
        // Both handlers are attached before connecting, because the attempt runs in the background
        // and could finish first. The first outcome settles the task; with none in 10 s, WaitAsync
        // throws a TimeoutException.
        client.OnConnected += () => connected.TrySetResult();
        client.OnFailedToConnect += reason => connected.TrySetException(new InvalidOperationException(reason));
        client.InitiateConnect("127.0.0.1:" + server.LocalEndpoint.Port);
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(10));
        return new Loopback(server, client);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }
}
