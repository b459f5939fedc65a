/*
 * Maps contract interfaces and their method names to the numeric ids that travel in envelopes, and
 * maps received ids back to methods. Describe reads the ids from attributes by reflection and
 * builds one descriptor per contract. RegisterPlugin puts that descriptor in both the by-id and
 * the by-type table, while lookups of return types and method data may add one to the by-type
 * table alone. Outgoing calls go through PrepareEnvelope by type and name; incoming ones go
 * through GetMethod by id and so reach registered contracts only.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginExecutor.Abstractions;
using Quillmark.PluginSDK;

namespace Quillmark.PluginExecutor.Impl;

/// <summary>
/// The contract registry's translation tables. Registration happens on one thread before the first
/// call; the caches that calls fill lazily are concurrent maps, since calls resolve from many threads.
/// </summary>
public sealed class ContractMethodResolver : IContractMethodResolver
{
    public const string NotInterfaceMessage = "The plugin is not an interface";
    public const string PluginAttributeMissingMessage = "QuillmarkPluginAttribute not found on the plugin";
    public const string MethodAttributeMissingMessage = "QuillmarkMethodAttribute not found on the plugin's ";
    public const string DuplicateMethodKeyMessage = "MethodKey duplicates detected";
    public const string MultiplePluginsMessage = "Multiple plugins with key {0} found :";
    public const string MethodNotFoundOnTypeMessage = "Method not found on type";
    public const string PluginNotFoundMessage = "Plugin not found";
    public const string PluginMethodNotFoundMessage = "Plugin method not found";

    private readonly ConcurrentDictionary<Type, ushort> _pluginKeys = new();
    /// <summary>
    /// Holds registered contracts only; an entry here is what makes a contract callable by id.
    /// </summary>
    private readonly ConcurrentDictionary<ushort, PluginResolverData> _pluginResolverData = new();
    /// <summary>
    /// Also holds contracts that were merely described for a lookup, so presence here does not
    /// prove registration.
    /// </summary>
    private readonly ConcurrentDictionary<Type, PluginResolverData> _pluginResolverDataByType = new();
    // Looked up on every call; a method group handed to GetOrAdd would be a new delegate each time.
    private readonly Func<Type, PluginResolverData> _describe;

    public ContractMethodResolver()
    {
        _describe = Describe;
    }

    /// <summary>
    /// Registering the same type again changes nothing. A contract that was only described earlier
    /// is described anew and its by-type entry replaced.
    /// </summary>
    public void RegisterPlugin(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsRegistered(type))
        {
            return;
        }

        var data = Describe(type);
        // A plugin id belongs to one contract: if A holds id 7, registering B with id 7 throws
        // "Multiple plugins with key 7 found :" followed by A's plugin name. Neither descriptor
        // table has been touched by then, so A stays usable.
        if (_pluginResolverData.TryGetValue(data.PluginKey, out var holder))
        {
            throw new InvalidOperationException(
                string.Format(System.Globalization.CultureInfo.InvariantCulture, MultiplePluginsMessage, data.PluginKey) + holder.PluginName);
        }

        _pluginResolverData[data.PluginKey] = data;
        _pluginResolverDataByType[type] = data;
    }

    public ushort GetPluginKey(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_pluginKeys.TryGetValue(type, out var key))
        {
            return key;
        }

        var attribute = type.GetCustomAttribute<QuillmarkPluginAttribute>(false)
            ?? throw new InvalidOperationException(PluginAttributeMissingMessage);
        // Two threads may both get this far for one type; they read the same attribute and store
        // the same id, so the order does not matter.
        _pluginKeys[type] = attribute.PluginId;
        return attribute.PluginId;
    }

    /// <summary>
    /// Unlike the return type lookup, this does not describe a missing contract: a type absent from
    /// the by-type table throws.
    /// </summary>
    public ushort GetMethodKey<TInterface>(string methodName)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var type = typeof(TInterface);
        if (!_pluginResolverDataByType.TryGetValue(type, out var data))
        {
            throw new InvalidOperationException("No plugin of type '" + type.Name + "' found");
        }

        if (!data.MethodData.TryGetValue(methodName, out var method))
        {
            throw new InvalidOperationException("Method '" + methodName + "' not found on type '" + type.Name + "'");
        }

        return method.MethodKey;
    }

    public Type GetMethodReturnType<TInterface>(string methodName)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var type = typeof(TInterface);
        // Threads racing here may each build a descriptor, but one is kept and returned to all. If
        // Describe throws, nothing is stored and the next call tries again.
        var data = _pluginResolverDataByType.GetOrAdd(type, _describe);
        return data.MethodData.TryGetValue(methodName, out var method)
            ? method.ReturnType
            : throw new InvalidOperationException(MethodNotFoundOnTypeMessage);
    }

    /// <summary>The descriptor of a method by name, describing an unregistered contract on the spot.</summary>
    public MethodResolverData GetMethodData<TInterface>(string methodName)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var data = _pluginResolverDataByType.GetOrAdd(typeof(TInterface), _describe);
        return data.MethodData.TryGetValue(methodName, out var method)
            ? method
            : throw new InvalidOperationException(MethodNotFoundOnTypeMessage);
    }

    public void PrepareEnvelope<TInterface>(string methodName, EnvelopeData envelope)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        // Set before the method is looked up, so when that lookup throws the envelope is left with
        // a plugin id and no method id.
        envelope.PluginId = GetPluginKey(typeof(TInterface));
        envelope.MethodId = GetMethodKey<TInterface>(methodName);
    }

    /// <summary>
    /// Both ids come from a received envelope when a hosted call runs, so an unknown one is an
    /// expected failure with its own message for each case.
    /// </summary>
    public MethodResolverData GetMethod(ushort contractKey, ushort methodKey)
    {
        if (!_pluginResolverData.TryGetValue(contractKey, out var data))
        {
            throw new InvalidOperationException(PluginNotFoundMessage);
        }

        return data.TryGetValue(methodKey, out var method)
            ? method
            : throw new InvalidOperationException(PluginMethodNotFoundMessage);
    }

    /// <summary>Whether a contract of this type is registered (not merely described for a call).</summary>
    public bool IsRegistered(Type type) =>
        _pluginResolverDataByType.TryGetValue(type, out var data)
        && _pluginResolverData.TryGetValue(data.PluginKey, out var byId)
        && byId.PluginType == type;

    /// <summary>
    /// Builds a complete descriptor or throws; callers store it only after it returns, so a
    /// half-read contract never enters the descriptor tables.
    /// </summary>
    private PluginResolverData Describe(Type type)
    {
        if (!type.IsInterface)
        {
            throw new InvalidOperationException(NotInterfaceMessage);
        }

        var data = new PluginResolverData(type, GetPluginKey(type));
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            // One method without the attribute rejects the whole contract, since it would have no
            // id to be called by.
            var attribute = method.GetCustomAttribute<QuillmarkMethodAttribute>(false)
                ?? throw new InvalidOperationException(MethodAttributeMissingMessage + data.PluginName + " method " + method.Name);
            var methodData = new MethodResolverData(method, attribute.MethodId);
            // Method ids must be unique within a contract, not across contracts: two methods with
            // id 3 in one interface throw here, while another interface may use 3 as well.
            if (!data.TryAdd(methodData.MethodKey, methodData))
            {
                throw new InvalidOperationException(DuplicateMethodKeyMessage);
            }

            // Indexed by name for outgoing calls; the entry added above serves incoming calls by
            // id.
            data.MethodData[methodData.MethodName] = methodData;
        }

        return data;
    }
}
