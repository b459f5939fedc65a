using Quillmark.PluginSDK;

namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>One open connection as the envelope writer sees it.</summary>
public interface ISession
{
    bool IsConnected { get; }

    SessionId SessionId { get; }

    /// <summary>Queues one whole frame and completes when it has been written.</summary>
    Task SendAsync(ArraySegment<byte> data);
}
