using Quillmark.PluginSDK;

namespace Quillmark.PluginExecutor.Abstractions;

/// <summary>Wraps an untyped proxy in an implementation of its contract.</summary>
public interface IProxyFactory
{
    TPlugin GetProxy<TPlugin>(IProxy<TPlugin> underlyingProxy)
        where TPlugin : class, IPlugin;
}
