using Quillmark.Connectivity.TCP.Core.Sessions;
using Quillmark.PluginSDK;

namespace Quillmark.Client.Connectivity;

/// <summary>Holds the connection's place while an attempt runs, so that a second attempt is refused.</summary>
public sealed class ConnectionInProgressSession : ISession, IDisposable
{
    public const string ConnectingMessage = "Connection is in progress";

    public bool IsConnected => false;

    public SessionId SessionId => throw new InvalidOperationException(ConnectingMessage);

    public Task SendAsync(ArraySegment<byte> data) => throw new InvalidOperationException(ConnectingMessage);

    public void Dispose()
    {
    }
}
