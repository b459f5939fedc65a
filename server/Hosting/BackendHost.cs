using Microsoft.Extensions.Logging;
using Quillmark.Server.Configuration;
using Quillmark.Server.Directory;
using Quillmark.Server.Plugins;
using Quillmark.Server.Protocol;

namespace Quillmark.Server.Hosting;

/// <summary>The running backend: its services and the application directory. The game starts one in-process on loopback; the server program starts one from its configuration.</summary>
public sealed class BackendHost : IAsyncDisposable
{
    private BackendHost(BackendServices services, DirectoryServer directoryServer, SessionServer sessionServer)
    {
        Services = services;
        DirectoryServer = directoryServer;
        SessionServer = sessionServer;
    }

    public BackendServices Services { get; }

    public DirectoryServer DirectoryServer { get; }

    /// <summary>The TCP session server; service plugins are registered with its <see cref="SessionServer.Plugins"/>.</summary>
    public SessionServer SessionServer { get; }

    public static async Task<BackendHost> StartAsync(ServerConfiguration configuration, BackendServicesOptions? options = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var services = await BackendServices.OpenAsync(configuration, options).ConfigureAwait(false);
        var sessionServer = new SessionServer(SessionServerOptions.From(configuration), ServicePlugins.Resolvers, services.LoggerFactory);
        try
        {
            ServicePlugins.Register(sessionServer, services);
            sessionServer.Start();
            if (string.IsNullOrEmpty(configuration.Tcp.AdvertisedAddress))
            {
                // The listener may have bound port 0; the directory hands out the real one.
                services.TcpEndpoint.Address = $"{configuration.Tcp.Host}:{sessionServer.LocalEndpoint.Port}";
            }

            var directoryServer = await DirectoryServer.StartAsync(configuration.Http, services.Directory, options?.LoggerFactory, cancellationToken).ConfigureAwait(false);
            services.LoggerFactory.CreateLogger<BackendHost>().LogInformation("Application directory listening on {Address}", directoryServer.BaseAddress);
            return new BackendHost(services, directoryServer, sessionServer);
        }
        catch
        {
            await sessionServer.DisposeAsync().ConfigureAwait(false);
            await services.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await DirectoryServer.DisposeAsync().ConfigureAwait(false);
        await SessionServer.DisposeAsync().ConfigureAwait(false);
        await Services.DisposeAsync().ConfigureAwait(false);
    }
}
