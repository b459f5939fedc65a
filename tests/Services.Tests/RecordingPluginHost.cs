/*
 * Writes each registration as a line of text into one shared list, so a test can compare the order
 * across different kinds of registration.
 */
using System.Reflection;
using MessagePack;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Client;

namespace Services.Tests;

/// <summary>A plugin host that records what the factories register, in order.</summary>
public sealed class RecordingPluginHost : IPluginHost
{
    public List<string> Steps { get; } = new();

    public Dictionary<Type, Delegate> Factories { get; } = new();

    public TPlugin AddClientPlugin<TPlugin>(TPlugin plugin)
        where TPlugin : class, IPlugin
    {
        Steps.Add("client plugin " + typeof(TPlugin).Name);
        return plugin;
    }

    public void RegisterAOTServerPlugin<TPlugin>(Func<IProxy<TPlugin>, TPlugin> factory)
        where TPlugin : class, IPlugin
    {
        Steps.Add("proxy " + typeof(TPlugin).Name);
        // Add throws on a key that is already present, so registering the same plugin type twice
        // fails the test. The step has been recorded by then.
        Factories.Add(typeof(TPlugin), factory);
    }

    public void RegisterAssembly(Assembly assembly) => Steps.Add("assembly " + assembly.GetName().Name);

    public void AddResolver(IFormatterResolver resolver) => Steps.Add("resolver " + resolver.GetType().Name);
}
