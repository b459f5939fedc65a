using Microsoft.Extensions.Logging;
using Quillmark.Plugins.CloudStorage.Abstraction;
using Quillmark.Server.Documents;

namespace Quillmark.Server.Plugins;

/// <summary>
/// Reads documents for any session past the handshake: the game checks its version before anyone logs in.
/// Documents are written only by the operator.
/// </summary>
public sealed class CloudStoragePlugin : ICloudStoragePlugin
{
    private readonly DocumentService _documents;
    private readonly ILogger _logger;

    public CloudStoragePlugin(DocumentService documents, ILogger<CloudStoragePlugin> logger)
    {
        ArgumentNullException.ThrowIfNull(documents);
        ArgumentNullException.ThrowIfNull(logger);
        _documents = documents;
        _logger = logger;
    }

    public Task<DocumentResult> GetDocument(GetDocumentQuery getDocumentQuery) => PluginFailures.Guard(_logger, nameof(GetDocument), async () =>
    {
        var query = getDocumentQuery ?? throw new ServiceException("The request is missing");
        return (await _documents.GetAsync(query.CollectionName, query.DocumentReference).ConfigureAwait(false)).ToWire();
    });
}
