using Quillmark.Plugins.CloudStorage.Abstraction;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Client;

namespace Quillmark.Plugins.CloudStorage.Client;

/// <summary>
/// Registers the service's contract, proxy and formatters with the plugin host, so it must be built before
/// the client is; afterwards it hands out services over the client's one shared contract object.
/// </summary>
public sealed class CloudStorageFactory
{
    public CloudStorageFactory(IPluginHost pluginHost, IJsonSerializer jsonSerializer)
    {
        ArgumentNullException.ThrowIfNull(pluginHost);
        ArgumentNullException.ThrowIfNull(jsonSerializer);
        pluginHost.RegisterAssembly(AssemblyReference.Assembly);
        pluginHost.RegisterAOTServerPlugin<ICloudStoragePlugin>(proxy => new AOTCloudStoragePlugin(proxy));
        pluginHost.AddResolver(CloudStorageResolver.Instance);
        JsonSerializerContainer.Serializer = jsonSerializer;
    }

    public IStorageService Create(IProxyProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        return new StorageService(provider.GetProxy<ICloudStoragePlugin>(Invocation.Wait));
    }
}
