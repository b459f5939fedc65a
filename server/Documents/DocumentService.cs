/*
 * Guards a document store: names and content are checked here, and refusals leave as
 * ServiceException with one of the constant texts. Reads go to the store after the name check;
 * both writes run Validate first, then pass on the author and the current UTC time.
 */
namespace Quillmark.Server.Documents;

/// <summary>Named collections of JSON documents. Content is checked to be JSON before it is stored.</summary>
public sealed class DocumentService(IDocumentStore store, TimeProvider time)
{
    public const string NotFound = "Document not found";
    public const string InvalidJson = "Document data must be valid JSON text";
    public const string InvalidName = "Collection and document names must be 1 to 128 characters";

    public async Task<StoredDocument> GetAsync(string? collection, string? reference)
    {
        // The writes here refuse such a name, so a read reports it as not found, not as a bad
        // name.
        if (!IsValidName(collection) || !IsValidName(reference))
        {
            throw new ServiceException(NotFound);
        }

        return await store.FindAsync(collection, reference).ConfigureAwait(false) ?? throw new ServiceException(NotFound);
    }

    public async Task<StoredDocument> SetAsync(string? collection, string? reference, string? data, DocumentAuthor author)
    {
        ArgumentNullException.ThrowIfNull(author);
        Validate(collection, reference, data);
        return await store.PutAsync(collection!, reference!, data!, author, time.GetUtcNow()).ConfigureAwait(false);
    }

    public async Task<bool> CreateIfMissingAsync(string? collection, string? reference, string? data, DocumentAuthor author)
    {
        ArgumentNullException.ThrowIfNull(author);
        Validate(collection, reference, data);
        // False means the document already existed; it is not an error.
        return await store.TryCreateAsync(collection!, reference!, data!, author, time.GetUtcNow()).ConfigureAwait(false);
    }

    private static void Validate(string? collection, string? reference, string? data)
    {
        if (!IsValidName(collection) || !IsValidName(reference))
        {
            throw new ServiceException(InvalidName);
        }

        if (!JsonText.IsValid(data))
        {
            throw new ServiceException(InvalidJson);
        }
    }

    /// <summary>
    /// A name of 128 characters passes and 129 fails; tabs and line breaks are refused. The
    /// attribute tells the compiler that true means not null.
    /// </summary>
    private static bool IsValidName([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= 128 && !name.Any(char.IsControl);
}
