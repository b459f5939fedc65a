/*
 * Reads or writes a single document straight in the configured database, going through
 * DocumentService rather than a running server. Each command opens its own store, disposes it on
 * the way out, and reports through the two writers: 0 after a result on output, 1 after a
 * ServiceException's message on error. Other exceptions pass to the caller.
 */
using Quillmark.Server.Configuration;
using Quillmark.Server.Documents;
using Quillmark.Server.Storage;

namespace Quillmark.Server.Operator;

/// <summary>Commands an operator runs against the database, also while the server is running.</summary>
public static class OperatorCommands
{
    public static async Task<int> SetDocumentAsync(ServerConfiguration configuration, string collection, string reference, string json, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        // Opened outside the try, so a failure to open the store reaches the caller as an
        // exception and not as a 1.
        using var store = await BackendStores.OpenAsync(configuration).ConfigureAwait(false);
        var documents = new DocumentService(store.Documents, TimeProvider.System);
        try
        {
            // The operator is passed as author, since no player session stands behind this write.
            var document = await documents.SetAsync(collection, reference, json, DocumentAuthor.Operator).ConfigureAwait(false);
            await output.WriteLineAsync($"Stored {document.Collection}/{document.Reference} version {document.Version} in {store.Description}").ConfigureAwait(false);
            return 0;
        }
        catch (ServiceException e)
        {
            await error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 1;
        }
    }

    public static async Task<int> GetDocumentAsync(ServerConfiguration configuration, string collection, string reference, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        using var store = await BackendStores.OpenAsync(configuration).ConfigureAwait(false);
        var documents = new DocumentService(store.Documents, TimeProvider.System);
        try
        {
            var document = await documents.GetAsync(collection, reference).ConfigureAwait(false);
            await output.WriteLineAsync(document.Data).ConfigureAwait(false);
            // This line follows the data on the same writer, so a script that wants only the
            // document must drop it.
            await output.WriteLineAsync($"version {document.Version}, updated {document.UpdatedAt:u} by {document.UpdatedByName}").ConfigureAwait(false);
            return 0;
        }
        catch (ServiceException e)
        {
            await error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 1;
        }
    }
}
