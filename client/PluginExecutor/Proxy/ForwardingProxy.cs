/*
 * Turns calls on a contract interface into calls by name on the untyped proxy in Target, which
 * must be set before the first call.
 */
using System.Reflection;
using Quillmark.PluginSDK;

namespace Quillmark.PluginExecutor.Proxy;

/// <summary>The run-time contract implementation of <see cref="ProxyFactory"/>.</summary>
public class ForwardingProxy<TPlugin> : DispatchProxy
    where TPlugin : class, IPlugin
{
    internal ProxyBase<TPlugin>? Target { get; set; }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        var target = Target ?? throw new InvalidOperationException("Proxy has no target");
        // Only the name and arguments go on, not the parameter types.
        target.TryExecuteMethod(targetMethod.Name, args ?? [], out var result);
        return result;
    }
}
