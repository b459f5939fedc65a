/*
 * Gives transport tests a running server together with clients set up to match it. Start builds
 * the server, hosts a TestPlugin on it and opens the port; NewClient and NewHost then supply
 * clients with the same contract and, unless told otherwise, the key the server admits. Disposing
 * the fixture stops only the server, so each test disposes its own clients.
 */
using Microsoft.Extensions.Logging;
using Quillmark.Client;
using Quillmark.Client.ExecutionScheduling;
using Quillmark.PluginSDK;
using Quillmark.Server.Protocol;

namespace Transport.Tests;

/// <summary>A real session server on a free loopback port, hosting the test contract.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public static readonly string AppKey = "5b0f7c36-2d3e-4c7b-9d51-7f0a6f2c1e11";
    /// <summary>
    /// The server lists this environment in lower case, and clients still connect.
    /// </summary>
    public const string Environment = "Development";

    private ServerFixture(SessionServer server, TestPlugin plugin)
    {
        Server = server;
        Plugin = plugin;
    }

    public SessionServer Server { get; }

    public TestPlugin Plugin { get; }

    public string Address => "127.0.0.1:" + Server.LocalEndpoint.Port;

    /// <summary>
    /// Port 0 lets the system choose a free port, so Address must be read from the started server.
    /// </summary>
    public static ServerFixture Start(int healthCheckDelay = 5000, int pingTimeout = 15000, int pingInterval = 5000) =>
        Start(new SessionServerOptions
        {
            Port = 0,
            Applications = [(AppKey, "development")],
            HealthCheckDelayMillis = healthCheckDelay,
            PingTimeoutMillis = pingTimeout,
            PingIntervalMillis = pingInterval,
        });

    /// <summary>A server with options of the test's own; they must admit <see cref="AppKey"/> in "development".</summary>
    public static ServerFixture Start(SessionServerOptions options, ILoggerFactory? loggerFactory = null)
    {
        var server = new SessionServer(options, loggerFactory: loggerFactory);
        // The plugin needs the server object, and it is added before Start so that the first
        // session already finds the contract.
        var plugin = new TestPlugin(server);
        server.Plugins.Add<ITestPlugin>(plugin);
        server.Start();
        return new ServerFixture(server, plugin);
    }

    public static PluginHost NewHost(IReconnectionPolicy? policy = null, string appKey = "")
    {
        // Leaving out the key selects AppKey; a test passes another one to be refused.
        var host = ClientFactory.GetPluginHost(appKey.Length == 0 ? AppKey : appKey, Environment, policy);
        host.RegisterAssembly(typeof(ITestPlugin).Assembly);
        host.RegisterAOTServerPlugin<ITestPlugin>(proxy => new AOTTestPlugin(proxy));
        return host;
    }

    public EventClient NewClient(IReconnectionPolicy? policy = null, int requestTimeoutMillis = 30000, string appKey = "") =>
        new(new Client(new ThreadPoolExecutionSchedulerFactory(), NewHost(policy, appKey), requestTimeoutMillis));

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
