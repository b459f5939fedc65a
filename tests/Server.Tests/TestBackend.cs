using Quillmark.Server.Configuration;
using Quillmark.Server.Hosting;

namespace Quillmark.Server.Tests;

/// <summary>A backend over a fresh database file with the shipped seeds, cheap hashing and recorded login delays.</summary>
internal sealed class TestBackend : IAsyncDisposable
{
    private TestBackend(string folder, ServerConfiguration configuration)
    {
        Folder = folder;
        Configuration = configuration;
    }

    public string Folder { get; }

    public ServerConfiguration Configuration { get; }

    public RecordingOutbox Outbox { get; } = new();

    public TimeProvider Time { get; set; } = TimeProvider.System;

    public BackendServices Services { get; private set; } = null!;

    public static ServerConfiguration ShippedConfiguration(string folder)
    {
        var configuration = ServerConfigurationLoader.LoadFile(Path.Combine(AppContext.BaseDirectory, "quillmark.json"));
        configuration.BaseDirectory = folder;
        configuration.Storage.DatabasePath = "backend.db";
        configuration.Storage.OutboxPath = "outbox.log";
        configuration.Security.Pbkdf2Iterations = 1000;
        configuration.Http.Port = 0;
        ServerConfigurationLoader.Validate(configuration);
        return configuration;
    }

    public static async Task<TestBackend> StartAsync(Action<ServerConfiguration>? configure = null, TimeProvider? time = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmark-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        var configuration = ShippedConfiguration(folder);
        configure?.Invoke(configuration);
        var backend = new TestBackend(folder, configuration) { Time = time ?? TimeProvider.System };
        await backend.RestartAsync(reopenOnly: true);
        return backend;
    }

    public BackendServicesOptions Options => new()
    {
        Outbox = Outbox,
        TimeProvider = Time,
    };

    /// <summary>Closes the services and opens them again over the same file, as a server restart would.</summary>
    public async Task RestartAsync(bool reopenOnly = false)
    {
        if (!reopenOnly)
        {
            await Services.DisposeAsync();
        }

        Services = await BackendServices.OpenAsync(Configuration, Options);
    }

    public async ValueTask DisposeAsync()
    {
        await Services.DisposeAsync();
        try
        {
            System.IO.Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
