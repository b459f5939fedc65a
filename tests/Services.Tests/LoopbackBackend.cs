using Quillmark.Server.Configuration;
using Quillmark.Server.Hosting;
using Quillmark.Server.Tests.Infrastructure;

namespace Services.Tests;

/// <summary>The real server, started in-process on loopback over a fresh database.</summary>
public sealed class LoopbackBackend : IAsyncDisposable
{
    public const string AppKey = "0b7e1c52-4d3a-4f86-a2c9-5e1d7f3b9a60";
    public const string Environment = "development";

    private readonly ServerConfiguration _configuration;
    private bool _stopped;

    private LoopbackBackend(string folder, BackendHost host, ServerConfiguration configuration)
    {
        Folder = folder;
        Host = host;
        _configuration = configuration;
        DirectoryBaseAddress = host.DirectoryServer.DirectoryBaseAddress.ToString().TrimEnd('/');
    }

    public string Folder { get; }

    public BackendHost Host { get; private set; }

    /// <summary>Stays the same across <see cref="StopAsync"/> and <see cref="StartAgainAsync"/>.</summary>
    public string DirectoryBaseAddress { get; }

    /// <summary>Takes the server down as a crash or an outage would, keeping its database for <see cref="StartAgainAsync"/>.</summary>
    public async Task StopAsync()
    {
        // The same ports next time, so clients find it again at the address they know.
        _configuration.Http.Port = Host.DirectoryServer.DirectoryBaseAddress.Port;
        _configuration.Tcp.Port = Host.SessionServer.LocalEndpoint.Port;
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _stopped = true;
    }

    public async Task StartAgainAsync()
    {
        Host = await BackendHost.StartAsync(_configuration, new BackendServicesOptions());
        _stopped = false;
    }

    public static Task<LoopbackBackend> StartAsync(Action<ServerConfiguration>? configure = null, bool verified = false, TimeProvider? time = null) =>
        StartAsync(Engine.Sqlite, configure, new BackendServicesOptions { TimeProvider = time }, verified);

    /// <summary>The server on <paramref name="engine"/>: a SQLite file of its own, or a PostgreSQL database of its own.</summary>
    /// <param name="verified">Keep the boards that rank verified runs only, with this build's verifier.</param>
    public static async Task<LoopbackBackend> StartAsync(Engine engine, Action<ServerConfiguration>? configure = null, BackendServicesOptions? options = null, bool verified = false)
    {
        var folder = Path.Combine(Path.GetTempPath(), "orbitrek-services-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        var configuration = PluginFixture.Configuration(folder, verified);
        configuration.Applications = [new ApplicationOptions { AppKey = AppKey, Environments = [new EnvironmentOptions { Name = Environment }] }];
        if (engine == Engine.Postgres)
        {
            configuration.Storage.Provider = StorageOptions.Postgres;
            configuration.Storage.ConnectionString = await (await SharedServers.PostgresAsync()).CreateDatabaseAsync();
        }

        configure?.Invoke(configuration);
        var host = await BackendHost.StartAsync(configuration, options ?? new BackendServicesOptions());
        return new LoopbackBackend(folder, host, configuration);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_stopped)
        {
            await Host.DisposeAsync();
        }

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            System.IO.Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only costs disk space in the temp folder.
        }
    }
}
