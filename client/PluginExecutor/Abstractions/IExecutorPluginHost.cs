using Quillmark.PluginSDK;

namespace Quillmark.PluginExecutor.Abstractions;

/// <summary>The plugins hosted on this side, by plugin id, and the contract registry.</summary>
public interface IExecutorPluginHost
{
    IContractMethodResolver Resolver { get; }

    IPlugin GetPlugin(ushort pluginId);
}
