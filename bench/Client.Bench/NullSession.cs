using Quillmark.Connectivity.TCP.Core.Sessions;
using Quillmark.PluginSDK;

namespace Quillmark.Client.Bench;

/// <summary>Accepts every frame at once, so that only the encoding is measured.</summary>
internal sealed class NullSession : ISession
{
    public bool IsConnected => true;

    public SessionId SessionId => new(1);

    public Task SendAsync(ArraySegment<byte> data) => Task.CompletedTask;
}
