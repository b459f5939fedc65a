using System.Collections.Concurrent;
using System.Reflection;
using Quillmark.PluginExecutor.Abstractions;
using Quillmark.PluginSDK;

namespace Quillmark.PluginExecutor.Proxy;

/// <summary>
/// The fallback for contracts without a hand-written proxy: an implementation made at run time
/// whose every method forwards its name and arguments to the untyped proxy.
/// </summary>
public class ProxyFactory : IProxyFactory
{
    public const string UnsupportedProxyMessage = "Only proxies derived from ProxyBase can be wrapped";

    private static readonly MethodInfo CreateMethod =
        typeof(DispatchProxy).GetMethods().Single(m => m is { Name: nameof(DispatchProxy.Create), IsGenericMethod: true } && m.GetGenericArguments().Length == 2);

    private readonly ConcurrentDictionary<Type, Type> _pluginImplTypes = new();

    public virtual TPlugin GetProxy<TPlugin>(IProxy<TPlugin> underlyingProxy)
        where TPlugin : class, IPlugin
    {
        ArgumentNullException.ThrowIfNull(underlyingProxy);
        if (underlyingProxy is not ProxyBase<TPlugin> proxy)
        {
            throw new ArgumentException(UnsupportedProxyMessage, nameof(underlyingProxy));
        }

        _pluginImplTypes.TryAdd(typeof(TPlugin), typeof(ForwardingProxy<TPlugin>));
        var created = (TPlugin)CreateMethod.MakeGenericMethod(typeof(TPlugin), typeof(ForwardingProxy<TPlugin>)).Invoke(null, null)!;
        ((ForwardingProxy<TPlugin>)(object)created).Target = proxy;
        return created;
    }
}
