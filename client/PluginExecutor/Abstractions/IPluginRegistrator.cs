using Quillmark.PluginSDK;

namespace Quillmark.PluginExecutor.Abstractions;

/// <summary>Hosts plugin objects; disposing it disposes them.</summary>
public interface IPluginRegistrator : IDisposable
{
    TPlugin Add<TPlugin>(TPlugin plugin)
        where TPlugin : class, IPlugin;
}
