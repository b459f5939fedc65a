/*
 * Stands in for a connected session, keeping sent frames in order for tests to inspect.
 */
using Quillmark.Connectivity.TCP.Core.Sessions;
using Quillmark.PluginSDK;

namespace Quillmark.Client.Tests;

/// <summary>A session that copies every frame it is asked to send.</summary>
internal sealed class RecordingSession : ISession
{
    public List<byte[]> Frames { get; } = new();

    public Exception? Failure { get; set; }

    public bool IsConnected => true;

    public SessionId SessionId => new(1);

    public Task SendAsync(ArraySegment<byte> data)
    {
        // Failure is checked first, so a failed send records no frame and surfaces as a faulted
        // task, not a synchronous throw.
        if (Failure is not null)
        {
            return Task.FromException(Failure);
        }

        Frames.Add(data.ToArray());
        return Task.CompletedTask;
    }
}
