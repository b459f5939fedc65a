using Quillmark.Plugins.Leaderboard.Abstractions;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Client;

namespace Quillmark.Plugins.Leaderboard.Client;

/// <summary>
/// Registers the service's contract, proxy and formatters with the plugin host, so it must be built before
/// the client is; afterwards it hands out services over the client's one shared contract object.
/// </summary>
public sealed class LeaderboardFactory
{
    public LeaderboardFactory(IPluginHost pluginHost, IJsonSerializer jsonSerializer)
    {
        ArgumentNullException.ThrowIfNull(pluginHost);
        ArgumentNullException.ThrowIfNull(jsonSerializer);
        pluginHost.RegisterAssembly(AssemblyReference.Assembly);
        pluginHost.RegisterAOTServerPlugin<ILeaderboardPlugin>(proxy => new AOTLeaderboardPlugin(proxy));
        pluginHost.AddResolver(LeaderboardResolver.Instance);
        JsonSerializerContainer.Serializer = jsonSerializer;
    }

    public ILeaderboardService Create(IProxyProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        return new LeaderboardService(provider.GetProxy<ILeaderboardPlugin>(Invocation.Wait));
    }
}
