using Quillmark.Plugins.Achievement.Abstractions;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Client;

namespace Quillmark.Plugins.Achievement.Client;

/// <summary>
/// Registers the service's contract, proxy and formatters with the plugin host, so it must be built before
/// the client is; afterwards it hands out services over the client's one shared contract object.
/// </summary>
public sealed class AchievementFactory
{
    public AchievementFactory(IPluginHost pluginHost, IJsonSerializer jsonSerializer)
    {
        ArgumentNullException.ThrowIfNull(pluginHost);
        ArgumentNullException.ThrowIfNull(jsonSerializer);
        pluginHost.RegisterAssembly(AssemblyReference.Assembly);
        pluginHost.RegisterAOTServerPlugin<IAchievementPlugin>(proxy => new AOTAchievementPlugin(proxy));
        pluginHost.AddResolver(AchievementResolver.Instance);
        JsonSerializerContainer.Serializer = jsonSerializer;
    }

    public IAchievementService Create(IProxyProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        return new AchievementService(provider.GetProxy<IAchievementPlugin>(Invocation.Wait));
    }
}
