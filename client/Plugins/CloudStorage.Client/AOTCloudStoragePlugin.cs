/*
 * Carries the document read to the untyped proxy by method name, with the query as the only
 * argument. The proxy's task is returned as it is; StorageBuilder turns its outcome into a result.
 */
using Quillmark.Plugins.CloudStorage.Abstraction;
using Quillmark.PluginSDK;

namespace Quillmark.Plugins.CloudStorage.Client;

/// <summary>Hand-written proxy of the document store contract.</summary>
public sealed class AOTCloudStoragePlugin : ICloudStoragePlugin
{
    private readonly IProxy<ICloudStoragePlugin> _proxy;

    public AOTCloudStoragePlugin(IProxy<ICloudStoragePlugin> proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        _proxy = proxy;
    }

    public Task<DocumentResult> GetDocument(GetDocumentQuery getDocumentQuery) =>
        _proxy.Execute<Task<DocumentResult>>(nameof(GetDocument), [getDocumentQuery]);
}
