using Microsoft.Extensions.Logging;

namespace Quillmark.Server.Directory;

/// <summary>
/// Answers which TCP address serves an application key and environment; unknown pairs get no address. With a
/// node list, environments without a fixed address are served by the least-loaded live node.
/// </summary>
/// <remarks>
/// While the database is unreachable the directory still answers, degraded: the applications this node is
/// configured with stand in for the stored ones (every start writes them there), and players are spread over
/// the node list as last read.
/// </remarks>
public sealed class ApplicationDirectory(
    IApplicationStore store,
    AdvertisedEndpoint ownEndpoint,
    INodeStore? nodes = null,
    TimeSpan liveness = default,
    ILogger? logger = null,
    IReadOnlyCollection<ApplicationEnvironment>? configured = null)
{
    private IReadOnlyList<ServerNode> _lastKnownNodes = [];
    private int _handedOut;
    private int _degraded;

    public async Task<string?> FindAddressAsync(string appKey, string environment) =>
        (await LookUpAsync(appKey, environment).ConfigureAwait(false))?.Address;

    /// <summary>The address for the pair, and whether it was found without the database; null for an unknown pair.</summary>
    public async Task<DirectoryAnswer?> LookUpAsync(string appKey, string environment)
    {
        ArgumentNullException.ThrowIfNull(appKey);
        ArgumentNullException.ThrowIfNull(environment);
        ApplicationEnvironment? entry;
        try
        {
            entry = await store.FindEnvironmentAsync(appKey, environment).ConfigureAwait(false);
        }
        catch (Exception e) when (IsOutage(e))
        {
            Degrade(e);
            entry = Configured(appKey, environment);
            return entry is null ? null : new DirectoryAnswer(FixedOr(entry, FromLastKnown), Degraded: true);
        }

        if (entry is null)
        {
            return null;
        }

        if (!string.IsNullOrEmpty(entry.Address))
        {
            Recover();
            return new DirectoryAnswer(entry.Address, Degraded: false);
        }

        if (nodes is null)
        {
            return new DirectoryAnswer(ownEndpoint.Address, Degraded: false);
        }

        try
        {
            var chosen = await nodes.ChooseAsync(liveness).ConfigureAwait(false) ?? ownEndpoint.Address;
            Recover();
            return new DirectoryAnswer(chosen, Degraded: false);
        }
        catch (Exception e) when (IsOutage(e))
        {
            Degrade(e);
            return new DirectoryAnswer(FromLastKnown(), Degraded: true);
        }
    }

    /// <summary>The live nodes as just read from the list; what the directory falls back on while the list cannot be read.</summary>
    public void RememberLiveNodes(IReadOnlyList<ServerNode> live)
    {
        ArgumentNullException.ThrowIfNull(live);
        Volatile.Write(ref _lastKnownNodes, live);
    }

    /// <summary>Whether a handshake naming this application key and environment may open a session.</summary>
    public async Task<bool> IsKnownAsync(string appKey, string environment) =>
        await store.FindEnvironmentAsync(appKey, environment).ConfigureAwait(false) is not null;

    private static bool IsOutage(Exception e) => e is Npgsql.NpgsqlException or TimeoutException;

    private static string FixedOr(ApplicationEnvironment entry, Func<string> otherwise) =>
        string.IsNullOrEmpty(entry.Address) ? otherwise() : entry.Address;

    // Matched as the store matches: ignoring case, the exact entry first.
    private ApplicationEnvironment? Configured(string appKey, string environment)
    {
        var candidates = (configured ?? []).Where(c =>
            string.Equals(c.AppKey, appKey, StringComparison.OrdinalIgnoreCase)
            && string.Equals(c.Environment, environment, StringComparison.OrdinalIgnoreCase)).ToList();
        return candidates.FirstOrDefault(c => c.AppKey == appKey && c.Environment == environment) ?? candidates.FirstOrDefault();
    }

    // In turn over the last list read, so one node does not take every new player while nobody can count them.
    private string FromLastKnown()
    {
        var known = Volatile.Read(ref _lastKnownNodes);
        if (nodes is null || known.Count == 0)
        {
            return ownEndpoint.Address;
        }

        var turn = (uint)Interlocked.Increment(ref _handedOut);
        return known[(int)(turn % (uint)known.Count)].Address;
    }

    private void Degrade(Exception e)
    {
        if (Interlocked.Exchange(ref _degraded, 1) == 0)
        {
            logger?.LogWarning("The database cannot be read ({Message}); the directory answers from the node list as last read", e.Message);
        }
    }

    private void Recover()
    {
        if (Volatile.Read(ref _degraded) == 1 && Interlocked.Exchange(ref _degraded, 0) == 1)
        {
            logger?.LogInformation("The database answers again; the directory uses the node list again");
        }
    }
}

/// <summary>Where to connect; <see cref="Degraded"/> when the answer could not be checked against the database.</summary>
public sealed record DirectoryAnswer(string Address, bool Degraded);
