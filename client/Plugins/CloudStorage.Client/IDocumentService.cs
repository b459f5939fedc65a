using Quillmark.PluginSDK;

namespace Quillmark.Plugins.CloudStorage.Client;

/// <summary>The last step of a document read; completes with a result, failed ones included.</summary>
public interface IDocumentService
{
    Task<OperationResult<Document<T>>> Get<T>();
}
