namespace Quillmark.PluginSDK;

/// <summary>Process-wide log sink; lines are dropped until a callback is installed.</summary>
public static class Logger
{
    private static volatile Action<string>? _log;

    public static void Set(Action<string>? log)
    {
        _log = log;
    }

    public static void Log(string data)
    {
        _log?.Invoke(data);
    }
}
