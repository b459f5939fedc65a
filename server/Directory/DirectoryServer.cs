/*
 * Serves the application directory through an ASP.NET Core app, together with health, readiness
 * and optional metrics routes. Startup has two stages: Prepare validates the certificate and host
 * and wires up Kestrel and the routes, then Prepared.StartAsync supplies the directory and
 * readiness check, listens, and wraps the running app in a DirectoryServer. The route handlers
 * capture the Prepared object, which is how they reach a directory that did not exist when they
 * were mapped. Ownership of the app moves with the stages: Prepared disposes it until a start is
 * attempted, and after a successful start the DirectoryServer does.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Quillmark.Server.Configuration;
using Quillmark.Server.Telemetry;

namespace Quillmark.Server.Directory;

/// <summary>
/// The application directory over HTTP(S): clients ask it where the TCP server of their application and
/// environment is. Plain HTTP on loopback unless a certificate is configured.
/// </summary>
public sealed class DirectoryServer : IAsyncDisposable
{
    /// <summary>
    /// Equals the path of DirectoryBaseAddress plus what clients append: "/apps" +
    /// "/api/apps/k/prod/ConnectionInfo" gives "/apps/api/apps/k/prod/ConnectionInfo" for key "k"
    /// and environment "prod". Change the two together.
    /// </summary>
    public const string RoutePattern = "/apps/api/apps/{appKey}/{environment}/ConnectionInfo";

    private readonly WebApplication _app;
    private bool _disposed;

    private DirectoryServer(WebApplication app, IReadOnlyList<Uri> addresses, Uri? metricsAddress)
    {
        _app = app;
        Addresses = addresses;
        MetricsAddress = metricsAddress;
    }

    /// <summary>Where Prometheus scrapes this node; null when metrics are off.</summary>
    public Uri? MetricsAddress { get; }

    /// <summary>
    /// Holds at least one entry, because Prepared.StartAsync refuses an empty list. The directory's
    /// endpoint is registered with Kestrel before a separate metrics endpoint, so it comes first,
    /// and BaseAddress and Port depend on that order.
    /// </summary>
    public IReadOnlyList<Uri> Addresses { get; }

    public Uri BaseAddress => Addresses[0];

    public int Port => BaseAddress.Port;

    /// <summary>The base that clients put in front of "/api/apps/...".</summary>
    public Uri DirectoryBaseAddress => new(BaseAddress, "/apps");

    public static async Task<DirectoryServer> StartAsync(
        HttpEndpointOptions options,
        ApplicationDirectory directory,
        ILoggerFactory? loggerFactory = null,
        CancellationToken cancellationToken = default,
        MetricsOptions? metrics = null,
        Func<Task<bool>>? ready = null)
    {
        // Checked before Prepare runs, so a null directory does not leave a built application
        // behind with nobody to dispose it.
        ArgumentNullException.ThrowIfNull(directory);
        return await Prepare(options, loggerFactory, metrics).StartAsync(directory, ready, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Builds the web application without listening yet: most of the time a start takes here, and it needs neither
    /// the directory nor the store, so a host does it beside opening those. A certificate or host that cannot be used throws here.
    /// </summary>
    public static Prepared Prepare(HttpEndpointOptions options, ILoggerFactory? loggerFactory = null, MetricsOptions? metrics = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        metrics ??= new MetricsOptions { Enabled = false };
        // The certificate and host are resolved before the builder exists, so a configuration
        // error leaves no application to clean up.
        var certificate = LoadCertificate(options);
        var listenAddress = ResolveListenAddress(options.Host);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(DirectoryServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // With the default providers gone, log output goes only where the caller's factory sends
        // it, and nowhere when there is none. The factory is registered as an existing instance,
        // so the container does not dispose it and the caller keeps ownership.
        builder.Logging.ClearProviders();
        if (loggerFactory is not null)
        {
            builder.Services.Replace(ServiceDescriptor.Singleton(loggerFactory));
        }

        if (metrics.Enabled)
        {
            MetricsEndpoint.AddExporter(builder.Services);
        }

        // Filled in by the Kestrel callback, which runs only when the server's options are built.
        // Later users therefore get a delegate that reads the variable, not its value at this
        // point.
        Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions? metricsListen = null;
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(listenAddress, options.Port, listen =>
            {
                if (certificate is not null)
                {
                    listen.UseHttps(certificate);
                }
            });
            // A null metrics port opens no second endpoint, and metrics are then served on the
            // directory's own. A separate one is plain HTTP even when the directory uses a
            // certificate.
            if (metrics.Enabled && metrics.Port is { } metricsPort)
            {
                kestrel.Listen(ResolveListenAddress(metrics.Host), metricsPort, listen => metricsListen = listen);
            }
        });

        var app = builder.Build();
        if (metrics.Enabled)
        {
            // With a port of its own, /metrics answers there only; the directory's port keeps to the directory.
            MetricsEndpoint.Map(app, () => metricsListen is null ? null : metricsListen.IPEndPoint?.Port);
        }

        var prepared = new Prepared(app, metrics.Enabled, () => metricsListen);
        app.MapGet("/healthz", () => Results.Text("ok\n"));
        // Asks the readiness check on each request; with no check supplied the node counts as
        // ready. Unlike /healthz, which answers whenever the server is listening, this one can
        // return 503.
        app.MapGet("/readyz", async () =>
            prepared.Ready is null || await prepared.Ready().ConfigureAwait(false)
                ? Results.Text("ready\n")
                : Results.Text("not ready\n", statusCode: StatusCodes.Status503ServiceUnavailable));
        app.MapGet(RoutePattern, async (string appKey, string environment) =>
        {
            var answer = await prepared.Directory!.LookUpAsync(appKey, environment).ConfigureAwait(false);
            return answer is null
                ? Results.Json(new ErrorReply([$"Entity not found: application '{appKey}' with environment '{environment}'"]), statusCode: StatusCodes.Status404NotFound)
                : Results.Json(new AddressReply(answer.Address, answer.Degraded));
        });
        return prepared;
    }

    /// <summary>A directory server built and not yet listening; nothing is served before <see cref="StartAsync"/>.</summary>
    public sealed class Prepared : IAsyncDisposable
    {
        private readonly WebApplication _app;
        private readonly bool _metrics;
        private readonly Func<Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions?> _metricsListen;
        /// <summary>
        /// True once StartAsync has taken the application or DisposeAsync has released it; from
        /// then on this object must not dispose it.
        /// </summary>
        private bool _handedOver;

        internal Prepared(WebApplication app, bool metrics, Func<Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions?> metricsListen)
        {
            _app = app;
            _metrics = metrics;
            _metricsListen = metricsListen;
        }

        // Set before the first request can arrive, as listening starts only after.
        internal ApplicationDirectory? Directory { get; private set; }

        internal Func<Task<bool>>? Ready { get; private set; }

        /// <summary>Starts listening; the server then owns the application, so a failed start leaves nothing to dispose.</summary>
        public async Task<DirectoryServer> StartAsync(ApplicationDirectory directory, Func<Task<bool>>? ready = null, CancellationToken cancellationToken = default)
        {
            ArgumentNullException.ThrowIfNull(directory);
            // A prepared server starts once: a second start, or a start after disposal, throws
            // here.
            ObjectDisposedException.ThrowIf(_handedOver, this);
            // Set before the first await, so a caller that disposes this object after a failed
            // start does not dispose the application a second time.
            _handedOver = true;
            Directory = directory;
            Ready = ready;
            try
            {
                await _app.StartAsync(cancellationToken).ConfigureAwait(false);
            }
            catch
            {
                await _app.DisposeAsync().ConfigureAwait(false);
                throw;
            }

            // Read after the start, because only then does a configured port 0 show the port
            // actually bound.
            var bound = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
                .Select(text => new Uri(text))
                .ToArray() ?? [];
            if (bound.Length == 0)
            {
                await _app.DisposeAsync().ConfigureAwait(false);
                throw new InvalidOperationException("The application directory did not report a bound address.");
            }

            Uri? metricsAddress = null;
            if (_metrics)
            {
                var metricsListen = _metricsListen();
                var scheme = metricsListen is null ? bound[0] : new Uri($"http://{FormatHost(metricsListen.IPEndPoint!)}");
                metricsAddress = new Uri(scheme, "/metrics");
            }

            return new DirectoryServer(_app, bound, metricsAddress);
        }

        public async ValueTask DisposeAsync()
        {
            if (!_handedOver)
            {
                _handedOver = true;
                await _app.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Ends listening but keeps the application's services; DisposeAsync is still needed to release
    /// them.
    /// </summary>
    public async Task StopAsync(CancellationToken cancellationToken = default) =>
        await _app.StopAsync(cancellationToken).ConfigureAwait(false);

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private static string FormatHost(IPEndPoint endpoint) =>
        endpoint.Address.Equals(IPAddress.Any) ? $"127.0.0.1:{endpoint.Port}" : endpoint.ToString();

    /// <summary>
    /// No name lookup takes place: apart from "localhost" in any case and the exact words "*" and
    /// "any", the host must parse as an IP address.
    /// </summary>
    private static IPAddress ResolveListenAddress(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }

        if (host is "*" or "any")
        {
            return IPAddress.Any;
        }

        if (IPAddress.TryParse(host, out var address))
        {
            return address;
        }

        throw new ConfigurationException($"Setting 'http.host' must be an IP address or 'localhost', got '{host}'.");
    }

    /// <summary>The directory's HTTPS certificate, or null for plain HTTP; a certificate that cannot be used throws <see cref="ConfigurationException"/>.</summary>
    internal static X509Certificate2? LoadCertificate(HttpEndpointOptions options) =>
        string.IsNullOrWhiteSpace(options.CertificatePath) ? null : LoadCertificate(options.CertificatePath, options.CertificatePasswordVariable, "http");

    /// <summary>A PFX file whose password, if any, sits in the named environment variable; <paramref name="section"/> names the settings in errors.</summary>
    public static X509Certificate2 LoadCertificate(string path, string? passwordVariable, string section)
    {
        if (!File.Exists(path))
        {
            throw new ConfigurationException($"Cannot load certificate '{path}': there is no such file.");
        }

        string? password = null;
        if (!string.IsNullOrWhiteSpace(passwordVariable))
        {
            // A named but unset variable stops the start with the setting's name, instead of
            // trying the file without a password. A blank variable name means the file has none.
            password = Environment.GetEnvironmentVariable(passwordVariable)
                ?? throw new ConfigurationException($"Environment variable '{passwordVariable}' named by '{section}.certificatePasswordVariable' is not set.");
        }

        try
        {
            return X509CertificateLoader.LoadPkcs12FromFile(path, password);
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or IOException)
        {
            // A wrong password or damaged file surfaces as a configuration error naming the path,
            // with the cause kept as inner exception.
            throw new ConfigurationException($"Cannot load certificate '{path}': {e.Message}", e);
        }
    }
}
