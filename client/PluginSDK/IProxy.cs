namespace Quillmark.PluginSDK;

/// <summary>Untyped proxy over one contract: methods are named, arguments given in parameter order.</summary>
public interface IProxy<TPlugin> where TPlugin : IPlugin
{
    void Execute(string methodName, params object?[] args);

    T Execute<T>(string methodName, params object?[] args);
}
