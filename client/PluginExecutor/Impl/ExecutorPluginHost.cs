/*
 * Maps plugin ids to hosted plugin objects and feeds contract interfaces to the method resolver.
 * Add finds the contracts a plugin implements, registers the assemblies that declare them, and
 * stores the plugin under the key the resolver gives for each contract. GetPlugin looks it up
 * again by that key.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Quillmark.PluginExecutor.Abstractions;
using Quillmark.PluginSDK;

namespace Quillmark.PluginExecutor.Impl;

/// <summary>The contract registry together with the plugin objects hosted on this side, by plugin id.</summary>
public sealed class ExecutorPluginHost : IExecutorPluginHost, IPluginRegistrator
{
    public const string DuplicatePluginKeysMessage = "Duplicate plugin keys detected";
    public const string PluginMissingMessage = "Failed to get plugin with key {0}";

    private readonly ConcurrentDictionary<ushort, IPlugin> _plugins = new();
    private readonly ContractMethodResolver _resolver = new();

    public IContractMethodResolver Resolver => _resolver;

    /// <summary>A type is a contract when it is an interface deriving from <see cref="IPlugin"/>, other than <see cref="IPlugin"/> itself.</summary>
    public static bool IsContract(Type type) =>
        type.IsInterface && type != typeof(IPlugin) && typeof(IPlugin).IsAssignableFrom(type);

    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        // Takes in the contracts of the whole assembly, including those with no plugin hosted
        // here, so their methods can be resolved for outgoing calls too.
        foreach (var type in assembly.GetTypes())
        {
            if (IsContract(type))
            {
                _resolver.RegisterPlugin(type);
            }
        }
    }

    public TPlugin Add<TPlugin>(TPlugin plugin)
        where TPlugin : class, IPlugin
    {
        ArgumentNullException.ThrowIfNull(plugin);
        var contracts = plugin.GetType().GetInterfaces().Where(IsContract).ToList();
        // Runs as a separate pass before any key is requested, so the resolver already knows the
        // contracts by then. Two contracts from one assembly scan it twice, so RegisterPlugin can
        // receive the same type again.
        foreach (var contract in contracts)
        {
            RegisterAssembly(contract.Assembly);
        }

        foreach (var contract in contracts)
        {
            // A plugin implementing two contracts is stored under two ids. An id already taken
            // throws instead of replacing its plugin, and adding the same object twice counts as
            // taken.
            if (!_plugins.TryAdd(_resolver.GetPluginKey(contract), plugin))
            {
                throw new InvalidOperationException(DuplicatePluginKeysMessage);
            }
        }

        return plugin;
    }

    public IPlugin GetPlugin(ushort pluginId) =>
        _plugins.TryGetValue(pluginId, out var plugin)
            ? plugin
            : throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, PluginMissingMessage, pluginId));

    public void Dispose()
    {
        // One plugin object may serve several contracts; it is disposed once.
        foreach (var plugin in _plugins.Values.Distinct().OfType<IDisposable>())
        {
            // A failure is logged and the loop goes on, so one throwing plugin does not keep the
            // rest from being disposed.
            try
            {
                plugin.Dispose();
            }
            catch (Exception e)
            {
                Logger.Log("Failed to dispose plugin " + plugin.GetType().FullName + ": " + e.Message);
            }
        }
    }
}
