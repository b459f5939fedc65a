using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Client;

namespace Quillmark.Plugins.Authentication.Client;

/// <summary>
/// Registers the authentication contract, proxy and formatters with the plugin host, so it must be built
/// before the client is; afterwards it hands out services over the client's one shared contract object.
/// </summary>
public sealed class AuthenticationServiceFactory
{
    public AuthenticationServiceFactory(IPluginHost pluginHost)
    {
        ArgumentNullException.ThrowIfNull(pluginHost);
        pluginHost.RegisterAssembly(AssemblyReference.Assembly);
        pluginHost.RegisterAOTServerPlugin<IAuthenticationPlugin>(proxy => new AOTAuthenticationPlugin(proxy));
        pluginHost.AddResolver(AuthResolver.Instance);
    }

    public IAuthenticationService Create(IProxyProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        return new AuthenticationService(provider.GetProxy<IAuthenticationPlugin>(Invocation.Wait));
    }
}
