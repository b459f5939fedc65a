using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Server.Configuration;
using Quillmark.Server.Directory;
using Quillmark.Server.Operator;
using Quillmark.Server.OperatorConsole;
using Quillmark.Server.Plugins;
using Quillmark.Server.Protocol;

namespace Quillmark.Server.Hosting;

/// <summary>The running backend: its services and the application directory. The game starts one in-process on loopback; the server program starts one from its configuration.</summary>
public sealed class BackendHost : IAsyncDisposable
{
    private BackendHost(BackendServices services, DirectoryServer directoryServer, SessionServer sessionServer, ClusterMembership? membership, SessionUsers users)
    {
        Services = services;
        DirectoryServer = directoryServer;
        SessionServer = sessionServer;
        Membership = membership;
        Users = users;
    }

    /// <summary>Which session is logged in to which account.</summary>
    public SessionUsers Users { get; }

    /// <summary>The operator console, when enabled.</summary>
    public ConsoleServer? Console { get; private set; }

    private ConsoleBackend? ConsoleBackend { get; set; }

    private AccountHoldWatcher? HoldWatcher { get; set; }

    /// <summary>This node's place on the shared node list; null for a node on its own.</summary>
    public ClusterMembership? Membership { get; }

    public BackendServices Services { get; }

    public DirectoryServer DirectoryServer { get; }

    /// <summary>The TCP session server; service plugins are registered with its <see cref="SessionServer.Plugins"/>.</summary>
    public SessionServer SessionServer { get; }

    public static async Task<BackendHost> StartAsync(ServerConfiguration configuration, BackendServicesOptions? options = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        // The web front and the session server need nothing of the store to be built, so they are built while it opens;
        // they listen only once everything is in place. Faults are reported in the order of a start one step at a time.
        var loggerFactory = options?.LoggerFactory ?? NullLoggerFactory.Instance;
        var preparing = Task.Run(() => DirectoryServer.Prepare(configuration.Http, options?.LoggerFactory, configuration.Metrics), cancellationToken);
        var building = Task.Run(() => new SessionServer(SessionServerOptions.From(configuration), ServicePlugins.Resolvers, loggerFactory), cancellationToken);
        BackendServices services;
        SessionServer sessionServer;
        try
        {
            services = await BackendServices.OpenAsync(configuration, options).ConfigureAwait(false);
        }
        catch
        {
            await DiscardAsync(building).ConfigureAwait(false);
            await DiscardAsync(preparing).ConfigureAwait(false);
            throw;
        }

        try
        {
            sessionServer = await building.ConfigureAwait(false);
        }
        catch
        {
            await DiscardAsync(preparing).ConfigureAwait(false);
            await services.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        ClusterMembership? membership = null;
        try
        {
            var users = ServicePlugins.Register(sessionServer, services);
            sessionServer.Start();
            if (string.IsNullOrEmpty(configuration.Tcp.AdvertisedAddress))
            {
                // The listener may have bound port 0; the directory hands out the real one.
                services.TcpEndpoint.Address = $"{configuration.Tcp.Host}:{sessionServer.LocalEndpoint.Port}";
            }

            if (services.Nodes is not null && services.SharedRanking is not null)
            {
                membership = new ClusterMembership(services.Nodes, services.Leaderboards, services.SharedRanking, services.TcpEndpoint, () => sessionServer.SessionCount, configuration.Cluster, services.LoggerFactory.CreateLogger<ClusterMembership>(), services.Directory);
                await membership.StartAsync().ConfigureAwait(false);
            }

            var prepared = await preparing.ConfigureAwait(false);
            preparing = null;
            var directoryServer = await prepared.StartAsync(services.Directory, services.IsReadyAsync, cancellationToken).ConfigureAwait(false);
            services.LoggerFactory.CreateLogger<BackendHost>().LogInformation("Application directory listening on {Address}", directoryServer.BaseAddress);
            var host = new BackendHost(services, directoryServer, sessionServer, membership, users);
            try
            {
                if (membership is not null)
                {
                    host.HoldWatcher = new AccountHoldWatcher(services.Operators, sessionServer, users, TimeSpan.FromMilliseconds(configuration.Cluster.HeartbeatIntervalMs), services.Time, services.LoggerFactory.CreateLogger<AccountHoldWatcher>());
                }

                if (configuration.OperatorConsole.Enabled)
                {
                    await host.StartConsoleAsync(configuration.OperatorConsole).ConfigureAwait(false);
                }
            }
            catch
            {
                await host.DisposeAsync().ConfigureAwait(false);
                throw;
            }

            return host;
        }
        catch
        {
            await DiscardAsync(preparing).ConfigureAwait(false);
            if (membership is not null)
            {
                await membership.DisposeAsync().ConfigureAwait(false);
            }

            await sessionServer.DisposeAsync().ConfigureAwait(false);
            await services.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    // The start failed for another reason, which is the one to report; what was built meanwhile goes with it.
    private static async Task DiscardAsync<T>(Task<T>? building)
        where T : IAsyncDisposable
    {
        if (building is null)
        {
            return;
        }

        try
        {
            await (await building.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
    }

    private async Task StartConsoleAsync(Configuration.OperatorConsoleOptions options)
    {
        var certificate = string.IsNullOrWhiteSpace(options.CertificatePath)
            ? null
            : DirectoryServer.LoadCertificate(options.CertificatePath, options.CertificatePasswordVariable, "operatorConsole");
        var address = ConsoleServer.ResolveAddress(options.Host);
        if (certificate is null && !System.Net.IPAddress.IsLoopback(address))
        {
            // Operator passwords and session cookies must not cross a network in the clear.
            throw new ConfigurationException("Setting 'operatorConsole.host' other than loopback needs 'operatorConsole.certificatePath' (HTTPS).");
        }

        ConsoleBackend = new ConsoleBackend(Services, SessionServer, Users, () => Membership?.NodeId ?? (string.IsNullOrWhiteSpace(Services.Configuration.Cluster.NodeId) ? Environment.MachineName : Services.Configuration.Cluster.NodeId));
        var settings = new ConsoleSettings(address, options.Port, TimeSpan.FromMinutes(options.SessionMinutes), options.SecureCookie, certificate);
        Console = await ConsoleServer.StartAsync(settings, ConsoleBackend, Services.LoggerFactory, Services.Time).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (Console is not null)
        {
            await Console.DisposeAsync().ConfigureAwait(false);
        }

        ConsoleBackend?.Dispose();
        if (HoldWatcher is not null)
        {
            await HoldWatcher.DisposeAsync().ConfigureAwait(false);
        }

        // Off the node list first, so no directory sends a player here while the doors close.
        if (Membership is not null)
        {
            await Membership.DisposeAsync().ConfigureAwait(false);
        }

        await DirectoryServer.DisposeAsync().ConfigureAwait(false);
        await SessionServer.DisposeAsync().ConfigureAwait(false);
        await Services.DisposeAsync().ConfigureAwait(false);
    }
}
