using Quillmark.PluginSDK;

namespace Services.Tests;

/// <summary>An untyped proxy that records each call and answers with whatever the test queued.</summary>
public sealed class RecordingProxy<TPlugin> : IProxy<TPlugin>
    where TPlugin : IPlugin
{
    public List<(string Method, object?[] Args)> Calls { get; } = new();

    public Func<string, object?>? Reply { get; set; }

    public void Execute(string methodName, params object?[] args) => Calls.Add((methodName, args));

    public T Execute<T>(string methodName, params object?[] args)
    {
        Calls.Add((methodName, args));
        return (T)Reply!(methodName)!;
    }
}
