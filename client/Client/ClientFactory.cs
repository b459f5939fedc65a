/*
 * Checks what the caller supplies and assembles the two objects a client needs: a plugin host
 * first, then a client around it. GetPluginHost's result is what GetClient expects. Each call
 * builds new objects; only the JSON serializer is shared.
 */
using Quillmark.Client.Abstractions;
using Quillmark.Client.ExecutionScheduling;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Client;

namespace Quillmark.Client;

/// <summary>Builds the plugin host and a client whose events arrive on pool threads.</summary>
public static class ClientFactory
{
    public const string DefaultEnvironment = "Development";
    public const string InvalidAppKeyMessage = "Invalid App Key";
    public const string PluginHostNullMessage = "Plugin host must not be null";

    /// <summary>The client's JSON text for the free-form data fields, shared by the service modules.</summary>
    public static IJsonSerializer JsonSerializer { get; } = new Json.JsonSerializer();

    public static PluginHost GetPluginHost(string appKey, IReconnectionPolicy? policy) =>
        GetPluginHost(appKey, DefaultEnvironment, policy);

    public static PluginHost GetPluginHost(string appKey, string environment, IReconnectionPolicy? policy)
    {
        // TryParse returns false for null as well, so a missing key and a malformed one both end
        // in the same ArgumentException. The parsed Guid is discarded and the host receives the
        // key's text exactly as given.
        if (!Guid.TryParse(appKey, out _))
        {
            throw new ArgumentException(InvalidAppKeyMessage, nameof(appKey));
        }

        return new PluginHost(appKey, environment, policy ?? new NoReconnectPolicy());
    }

    public static IClient GetClient(IPluginHost pluginHost)
    {
        if (pluginHost is null)
        {
            throw new ArgumentNullException(nameof(pluginHost), PluginHostNullMessage);
        }

        return new Client(new ThreadPoolExecutionSchedulerFactory(), pluginHost);
    }
}
