/*
 * Attaches a scheduler factory component to a new engine object and builds the client on it, so
 * the client's events are queued there and run through the host's main-thread context.
 */
using Orbitrek.Engine;
using Quillmark.Client.Abstractions;
using Quillmark.PluginSDK.Client;

namespace Quillmark.Client;

/// <summary>Builds a client whose events arrive on the main thread, once per frame.</summary>
public static class MainThreadClientFactory
{
    public const string SchedulerObjectName = "Quillmark";

    public static IClient GetClient(GameHost host, IPluginHost pluginHost)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (pluginHost is null)
        {
            throw new ArgumentNullException(nameof(pluginHost), ClientFactory.PluginHostNullMessage);
        }

        var schedulerObject = host.CreateObject(SchedulerObjectName);
        // The object must outlive scene changes: once its component is destroyed, queued events
        // are no longer delivered.
        host.DontDestroyOnLoad(schedulerObject);
        var factory = schedulerObject.AddComponent<MainThreadExecutionSchedulerFactory>();
        return new Client(factory, pluginHost);
    }
}
