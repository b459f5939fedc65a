namespace Quillmark.PluginSDK;

/// <summary>How a proxy call is carried out.</summary>
public enum Invocation
{
    /// <summary>Sent without a request id; no reply is awaited.</summary>
    FireAndForget = 0,

    /// <summary>Tracked by request id; the call completes with the reply.</summary>
    Wait = 1,
}
