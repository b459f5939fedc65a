using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Network;

namespace Orbitrek.App;

/// <summary>
/// Decides where the backend is for this launch: "--backend URL", else the settings file beside the game,
/// else the embedded server on loopback. The program registers the resulting settings with the host
/// (<c>host.AddService(resolved.Settings)</c>) before the loading scene opens, and disposes the result on exit.
/// </summary>
public static class BackendStartup
{
    public static async Task<ResolvedBackend> ResolveAsync(string gameFolder, string dataFolder, string? backendOption, ILog log, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(gameFolder);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        var settings = BackendSettingsReader.WithDirectory(BackendSettingsReader.Read(gameFolder, log), backendOption, log);
        if (settings.HasDirectoryAddress)
        {
            log.Line("Backend directory: " + settings.DirectoryAddress);
            return new ResolvedBackend(settings, null);
        }

        EmbeddedBackend embedded;
        try
        {
            embedded = await EmbeddedBackend.StartAsync(dataFolder, settings, log, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Net.Sockets.SocketException
            or Microsoft.Data.Sqlite.SqliteException or Quillmark.Server.Configuration.ConfigurationException or Quillmark.Server.ServiceException)
        {
            // Online features are optional: without a server the player still plays, as a guest.
            log.Error("Embedded backend could not start, online features are off: " + e.Message);
            return new ResolvedBackend(settings, null);
        }

        var local = new BackendSettings { AppKey = settings.AppKey, Environment = settings.Environment, DirectoryAddress = embedded.DirectoryBaseAddress };
        return new ResolvedBackend(local, embedded);
    }
}
