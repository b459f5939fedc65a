using Microsoft.Extensions.Logging;

namespace Quillmark.Server.Directory;

/// <summary>
/// Answers which TCP address serves an application key and environment; unknown pairs get no address. With a
/// node list, environments without a fixed address are served by the least-loaded live node.
/// </summary>
public sealed class ApplicationDirectory(IApplicationStore store, AdvertisedEndpoint ownEndpoint, INodeStore? nodes = null, TimeSpan liveness = default, ILogger? logger = null)
{
    public async Task<string?> FindAddressAsync(string appKey, string environment)
    {
        ArgumentNullException.ThrowIfNull(appKey);
        ArgumentNullException.ThrowIfNull(environment);
        var entry = await store.FindEnvironmentAsync(appKey, environment).ConfigureAwait(false);
        if (entry is null)
        {
            return null;
        }

        if (!string.IsNullOrEmpty(entry.Address))
        {
            return entry.Address;
        }

        if (nodes is null)
        {
            return ownEndpoint.Address;
        }

        try
        {
            return await nodes.ChooseAsync(liveness).ConfigureAwait(false) ?? ownEndpoint.Address;
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException)
        {
            // This node answers, so it is alive: better to take the player here than to send them nowhere.
            logger?.LogWarning("The node list could not be read ({Message}); sending the player to this node", e.Message);
            return ownEndpoint.Address;
        }
    }

    /// <summary>Whether a handshake naming this application key and environment may open a session.</summary>
    public async Task<bool> IsKnownAsync(string appKey, string environment) =>
        await store.FindEnvironmentAsync(appKey, environment).ConfigureAwait(false) is not null;
}
