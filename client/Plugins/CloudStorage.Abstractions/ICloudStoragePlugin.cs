/*
 * Declares the single document read that StorageBuilder calls and AOTCloudStoragePlugin carries
 * out.
 */
using Quillmark.PluginSDK;

namespace Quillmark.Plugins.CloudStorage.Abstraction;

/// <summary>The server's document store plugin.</summary>
[QuillmarkPlugin(12)]
public interface ICloudStoragePlugin : IPlugin
{
    [QuillmarkMethod(4)]
    Task<DocumentResult> GetDocument(GetDocumentQuery getDocumentQuery);
}
