namespace Quillmark.PluginSDK;

/// <summary>Marks an interface as a remote plugin contract.</summary>
public interface IPlugin
{
}
