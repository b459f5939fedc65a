using Microsoft.Extensions.Logging;
using Quillmark.Server.Configuration;
using Quillmark.Server.Directory;

namespace Quillmark.Server.Hosting;

/// <summary>The running backend: its services and the application directory. The game starts one in-process on loopback; the server program starts one from its configuration.</summary>
public sealed class BackendHost : IAsyncDisposable
{
    private BackendHost(BackendServices services, DirectoryServer directoryServer)
    {
        Services = services;
        DirectoryServer = directoryServer;
    }

    public BackendServices Services { get; }

    public DirectoryServer DirectoryServer { get; }

    public static async Task<BackendHost> StartAsync(ServerConfiguration configuration, BackendServicesOptions? options = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var services = await BackendServices.OpenAsync(configuration, options).ConfigureAwait(false);
        try
        {
            var directoryServer = await DirectoryServer.StartAsync(configuration.Http, services.Directory, options?.LoggerFactory, cancellationToken).ConfigureAwait(false);
            services.LoggerFactory.CreateLogger<BackendHost>().LogInformation("Application directory listening on {Address}", directoryServer.BaseAddress);
            return new BackendHost(services, directoryServer);
        }
        catch
        {
            await services.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await DirectoryServer.DisposeAsync().ConfigureAwait(false);
        await Services.DisposeAsync().ConfigureAwait(false);
    }
}
