using System.Text.Json;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Quillmark.Server.Configuration;
using Quillmark.Server.Documents;
using Quillmark.Server.Hosting;

namespace Orbitrek.App;

/// <summary>
/// The game's own backend, run in-process on loopback when no remote directory is configured, so every
/// online feature works on one machine with no setup. Its database lives in the player's data folder.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    public const string DatabaseFileName = "backend.db";
    public const string OutboxFileName = "backend-outbox.log";
    public const string ServerConfigurationFileName = "quillmark.json";

    private readonly BackendHost _host;

    private EmbeddedBackend(BackendHost host)
    {
        _host = host;
    }

    /// <summary>Base address of the embedded application directory, for <see cref="BackendSettings.DirectoryAddress"/>.</summary>
    public string DirectoryBaseAddress => _host.DirectoryServer.DirectoryBaseAddress.ToString().TrimEnd('/');

    public BackendHost Host => _host;

    public static async Task<EmbeddedBackend> StartAsync(string dataFolder, BackendSettings settings, ILog log, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        System.IO.Directory.CreateDirectory(dataFolder);
        if (!File.Exists(Path.Combine(AppContext.BaseDirectory, ServerConfigurationFileName)))
        {
            log.Error(ServerConfigurationFileName + " is missing beside the game: the embedded backend starts without leaderboards and achievements");
        }

        var configuration = Configuration(dataFolder, settings);
        var host = await BackendHost.StartAsync(configuration, cancellationToken: cancellationToken).ConfigureAwait(false);
        try
        {
            await KeepVersionCurrentAsync(host.Services.Documents).ConfigureAwait(false);
        }
        catch
        {
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        log.Line("Embedded backend started at " + host.DirectoryServer.DirectoryBaseAddress);
        return new EmbeddedBackend(host);
    }

    /// <summary>
    /// The shipped server configuration (for its seeds) bound to loopback on free ports, with this build's
    /// application key and the database in the data folder.
    /// </summary>
    public static ServerConfiguration Configuration(string dataFolder, BackendSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var shipped = Path.Combine(AppContext.BaseDirectory, ServerConfigurationFileName);
        var configuration = File.Exists(shipped) ? ServerConfigurationLoader.LoadFile(shipped) : new ServerConfiguration();
        configuration.BaseDirectory = dataFolder;
        configuration.Storage.DatabasePath = DatabaseFileName;
        configuration.Storage.OutboxPath = OutboxFileName;
        configuration.Http.Host = "127.0.0.1";
        configuration.Http.Port = 0;
        configuration.Http.CertificatePath = null;
        configuration.Tcp.Host = "127.0.0.1";
        configuration.Tcp.Port = 0;
        configuration.Tcp.AdvertisedAddress = null;
        configuration.Applications =
        [
            new ApplicationOptions { AppKey = settings.AppKey, Environments = [new EnvironmentOptions { Name = settings.Environment }] },
        ];
        // This build's own verifier, beside the game: the embedded server ranks runs played by this very game.
        configuration.Verification.Verifiers = [Path.Combine(AppContext.BaseDirectory, "Orbitrek.Verifier.dll")];
        configuration.Verification.DailySecretPath = "backend-daily.secret";
        // One player's runs: two replay threads keep the game's own frames free.
        configuration.Verification.Workers = 2;
        ServerConfigurationLoader.Validate(configuration);
        return configuration;
    }

    /// <summary>
    /// The embedded server belongs to this very build, so its version document must name this build: a
    /// database kept from an older game would otherwise tell the new game it is out of date.
    /// </summary>
    private static async Task KeepVersionCurrentAsync(DocumentService documents)
    {
        var wanted = JsonSerializer.Serialize(new Dictionary<string, string> { ["number"] = Identifiers.appVersion });
        try
        {
            var stored = await documents.GetAsync("core", "version").ConfigureAwait(false);
            if (stored.Data == wanted)
            {
                return;
            }
        }
        catch (Quillmark.Server.ServiceException)
        {
            // No version document yet: it is written below.
        }

        await documents.SetAsync("core", "version", wanted, DocumentAuthor.Operator).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => _host.DisposeAsync();
}
