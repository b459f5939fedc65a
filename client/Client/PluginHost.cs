/*
 * Collects plugins, formatter resolvers, assemblies and typed proxy factories, and exposes them
 * through read-only views. The views are the live collections, not snapshots, so a later
 * registration shows up in a view already handed out. Only the factory table is a concurrent
 * collection; the three lists need registration to be finished before another thread reads them.
 */
using System.Collections.Concurrent;
using System.Reflection;
using MessagePack;
using Quillmark.Client.Connectivity.AddressResolvers;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Client;

namespace Quillmark.Client;

/// <summary>
/// What the service modules register before the client is built. It only accumulates; the client
/// reads it once, so anything added after the client was built has no effect on that client.
/// </summary>
public sealed class PluginHost : IPluginHost
{
    public const string DuplicateAOTFactoryMessage = "Duplicate AOT Factory";

    private readonly List<IFormatterResolver> _resolvers = new();
    private readonly ConcurrentDictionary<Type, Func<object, object>> _aotFactories = new();
    private readonly List<IPlugin> _plugins = new();
    private readonly List<Assembly> _assemblies = new();

    public PluginHost(string appKey, string environment, IReconnectionPolicy policy)
    {
        AppKey = appKey ?? throw new ArgumentNullException(nameof(appKey));
        Environment = environment ?? throw new ArgumentNullException(nameof(environment));
        Policy = policy ?? throw new ArgumentNullException(nameof(policy));
    }

    public string AppKey { get; }

    public string Environment { get; }

    public IReconnectionPolicy Policy { get; }

    /// <summary>The application directory's base address (ending in "/apps"); a build setting.</summary>
    public string DirectoryBaseAddress { get; set; } = AddressResolverFactory.DefaultApiUrl;

    public IReadOnlyList<IFormatterResolver> Resolvers => _resolvers;

    public IReadOnlyDictionary<Type, Func<object, object>> AOTFactories => _aotFactories;

    public IReadOnlyList<IPlugin> Plugins => _plugins;

    public IReadOnlyList<Assembly> Assemblies => _assemblies;

    /// <summary>
    /// Returns the instance it was given, so a caller can register a plugin and keep its concrete
    /// type in one expression. Adding the same plugin twice lists it twice.
    /// </summary>
    public TPlugin AddClientPlugin<TPlugin>(TPlugin plugin)
        where TPlugin : class, IPlugin
    {
        ArgumentNullException.ThrowIfNull(plugin);
        _plugins.Add(plugin);
        return plugin;
    }

    public void RegisterAOTServerPlugin<TPlugin>(Func<IProxy<TPlugin>, TPlugin> factory)
        where TPlugin : class, IPlugin
    {
        ArgumentNullException.ThrowIfNull(factory);
        // Factories for different plugin types share one table, so each is wrapped to take and
        // return object; the cast inside throws when the proxy is not an IProxy of that plugin
        // type. TryAdd keeps the first factory of a type, and a second one raises the exception
        // below.
        if (!_aotFactories.TryAdd(typeof(TPlugin), proxy => factory((IProxy<TPlugin>)proxy)))
        {
            throw new InvalidOperationException(DuplicateAOTFactoryMessage);
        }
    }

    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        _assemblies.Add(assembly);
    }

    public void AddResolver(IFormatterResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        _resolvers.Add(resolver);
    }
}
