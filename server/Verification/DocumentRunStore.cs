using System.Text.Json;
using Quillmark.Server.Documents;

namespace Quillmark.Server.Verification;

/// <summary>
/// Runs kept as documents of their own collection, so they live in whichever database the server uses and
/// every node reads the same ones. Runs are public by design (anyone may watch the runs behind a board).
/// </summary>
public sealed class DocumentRunStore(IDocumentStore documents) : IRunStore
{
    public const string Collection = "verified-runs";

    private static readonly DocumentAuthor Verifier = new("verifier", "Run verifier");

    public Task SaveAsync(StoredRun run, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(run);
        var data = JsonSerializer.Serialize(new RunDocument(run.UserName, run.Value, run.GameVersion, Convert.ToBase64String(run.Run)));
        return documents.PutAsync(Collection, Reference(run.ShortCode, run.Version, run.UserId), data, Verifier, now);
    }

    public async Task<StoredRun?> FindAsync(string shortCode, int version, string userId)
    {
        var document = await documents.FindAsync(Collection, Reference(shortCode, version, userId)).ConfigureAwait(false);
        if (document is null)
        {
            return null;
        }

        var stored = JsonSerializer.Deserialize<RunDocument>(document.Data)
            ?? throw new InvalidDataException("A stored run is empty: " + document.Reference);
        return new StoredRun(shortCode, version, userId, stored.UserName, stored.Value, stored.GameVersion, Convert.FromBase64String(stored.Run));
    }

    // Short codes and user ids hold no slash that matters here: the reference is only ever looked up whole.
    private static string Reference(string shortCode, int version, string userId) =>
        shortCode + "/" + version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + userId;

    private sealed record RunDocument(string? UserName, double Value, string GameVersion, string Run);
}
