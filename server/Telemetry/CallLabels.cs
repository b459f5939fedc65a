using System.Collections.Concurrent;
using Quillmark.PluginExecutor.Abstractions;

namespace Quillmark.Server.Telemetry;

/// <summary>
/// The plugin and method names of a call as metric labels. Ids come from the peer, so only ids of registered
/// contracts get names of their own; anything else is "unknown", and the table never grows past the contracts.
/// </summary>
public sealed class CallLabels(IContractMethodResolver resolver)
{
    private static readonly (string Plugin, string Method) Unknown = ("unknown", "unknown");

    private readonly ConcurrentDictionary<int, (string Plugin, string Method)> _known = new();

    public (string Plugin, string Method) Of(ushort? pluginId, ushort? methodId)
    {
        if (pluginId is not { } plugin || methodId is not { } method)
        {
            return Unknown;
        }

        var key = (plugin << 16) | method;
        if (_known.TryGetValue(key, out var labels))
        {
            return labels;
        }

        try
        {
            var found = resolver.GetMethod(plugin, method);
            labels = (PluginName(found.MethodInfo.DeclaringType), found.MethodName);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or ArgumentException or Quillmark.PluginSDK.Exceptions.QuillmarkException)
        {
            return Unknown;
        }

        _known[key] = labels;
        return labels;
    }

    /// <summary>"ILeaderboardPlugin" becomes "leaderboard".</summary>
    private static string PluginName(Type? contract)
    {
        var name = contract?.Name ?? "unknown";
        if (name.Length > 1 && name[0] == 'I' && char.IsUpper(name[1]))
        {
            name = name[1..];
        }

        if (name.EndsWith("Plugin", StringComparison.Ordinal) && name.Length > "Plugin".Length)
        {
            name = name[..^"Plugin".Length];
        }

        return name.ToLowerInvariant();
    }
}
