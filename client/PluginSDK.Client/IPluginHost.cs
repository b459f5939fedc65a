using System.Reflection;
using MessagePack;

namespace Quillmark.PluginSDK.Client;

/// <summary>
/// Collects what the service modules contribute before the client is built: contract packages,
/// hand-written server-plugin proxies, formatter resolvers and hosted client plugins. The client
/// reads it once, when it is constructed.
/// </summary>
public interface IPluginHost
{
    TPlugin AddClientPlugin<TPlugin>(TPlugin plugin)
        where TPlugin : class, IPlugin;

    /// <summary>Fails with "Duplicate AOT Factory" when the contract already has one; the first stays.</summary>
    void RegisterAOTServerPlugin<TPlugin>(Func<IProxy<TPlugin>, TPlugin> factory)
        where TPlugin : class, IPlugin;

    void RegisterAssembly(Assembly assembly);

    void AddResolver(IFormatterResolver resolver);
}
