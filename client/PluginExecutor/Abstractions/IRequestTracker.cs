using Quillmark.PluginExecutor.Impl;
using Quillmark.PluginSDK;

namespace Quillmark.PluginExecutor.Abstractions;

/// <summary>The calls in flight, by request id.</summary>
public interface IRequestTracker
{
    void AssignIdAndTrack(Request request);

    void Remove(Guid requestId);

    /// <summary>Ends the waits of the requests made on behalf of one session with "User disconnected".</summary>
    void CancelUserRequests(SessionId sessionId);

    bool TryGet(Guid requestId, out Request? request);

    /// <summary>Ends every wait with "User disconnected"; the waiters remove their requests.</summary>
    void CancelAllRequests();
}
