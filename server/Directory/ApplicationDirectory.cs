namespace Quillmark.Server.Directory;

/// <summary>Answers which TCP address serves an application key and environment; unknown pairs get no address.</summary>
public sealed class ApplicationDirectory(IApplicationStore store, AdvertisedEndpoint ownEndpoint)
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

        return string.IsNullOrEmpty(entry.Address) ? ownEndpoint.Address : entry.Address;
    }

    /// <summary>Whether a handshake naming this application key and environment may open a session.</summary>
    public async Task<bool> IsKnownAsync(string appKey, string environment) =>
        await store.FindEnvironmentAsync(appKey, environment).ConfigureAwait(false) is not null;
}
