using System.Collections.Concurrent;
using Quillmark.PluginSDK;

namespace Quillmark.PluginExecutor.Proxy;

/// <summary>
/// Hands out the hand-written contract objects, one per contract for the factory's life, so that
/// every service object of one client shares it and its untyped proxy.
/// </summary>
public class AOTProxyFactory : ProxyFactory
{
    private readonly IReadOnlyDictionary<Type, Func<object, object>> _aotFactories;
    private readonly ConcurrentDictionary<Type, object> _plugins = new();

    public AOTProxyFactory(IReadOnlyDictionary<Type, Func<object, object>> aotFactories)
    {
        _aotFactories = aotFactories ?? throw new ArgumentNullException(nameof(aotFactories));
    }

    public override TPlugin GetProxy<TPlugin>(IProxy<TPlugin> underlyingProxy)
    {
        ArgumentNullException.ThrowIfNull(underlyingProxy);
        if (_plugins.TryGetValue(typeof(TPlugin), out var existing))
        {
            return (TPlugin)existing;
        }

        if (_aotFactories.TryGetValue(typeof(TPlugin), out var factory))
        {
            var built = (TPlugin)factory(underlyingProxy);
            _plugins.TryAdd(typeof(TPlugin), built);
            return built;
        }

        return base.GetProxy(underlyingProxy);
    }
}
