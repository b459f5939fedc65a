using Quillmark.Server.Configuration;
using Quillmark.Server.Hosting;

namespace Services.Tests;

/// <summary>The real server, started in-process on loopback over a fresh database.</summary>
public sealed class LoopbackBackend : IAsyncDisposable
{
    public const string AppKey = "0b7e1c52-4d3a-4f86-a2c9-5e1d7f3b9a60";
    public const string Environment = "development";

    private LoopbackBackend(string folder, BackendHost host)
    {
        Folder = folder;
        Host = host;
    }

    public string Folder { get; }

    public BackendHost Host { get; }

    public string DirectoryBaseAddress => Host.DirectoryServer.DirectoryBaseAddress.ToString().TrimEnd('/');

    public static async Task<LoopbackBackend> StartAsync(Action<ServerConfiguration>? configure = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "orbitrek-services-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        var configuration = PluginFixture.Configuration(folder);
        configuration.Applications = [new ApplicationOptions { AppKey = AppKey, Environments = [new EnvironmentOptions { Name = Environment }] }];
        configure?.Invoke(configuration);
        var host = await BackendHost.StartAsync(configuration, new BackendServicesOptions());
        return new LoopbackBackend(folder, host);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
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
