using System.Collections.Concurrent;
using Quillmark.PluginExecutor.Abstractions;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Exceptions;

namespace Quillmark.PluginExecutor.Impl;

public sealed class RequestTracker : IRequestTracker
{
    public const string UserDisconnectedMessage = "User disconnected";

    private readonly ConcurrentDictionary<Guid, Request> _requests = new();

    public int Count => _requests.Count;

    public void AssignIdAndTrack(Request request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // If the id is already in use, TryAdd fails and the next pass generates another, so an
        // existing entry is not overwritten.
        while (!_requests.TryAdd(request.GenerateId(), request))
        {
        }
    }

    public void Remove(Guid requestId) => _requests.TryRemove(requestId, out _);

    public bool TryGet(Guid requestId, out Request? request)
    {
        var found = _requests.TryGetValue(requestId, out var value);
        request = value;
        return found;
    }

    public void CancelAllRequests()
    {
        foreach (var request in _requests.Values)
        {
            Cancel(request);
        }
    }

    public void CancelUserRequests(SessionId sessionId)
    {
        if (!sessionId.HasValue)
        {
            return;
        }

        foreach (var request in _requests.Values)
        {
            // Requests without a session id are skipped, so they end only by reply, timeout or
            // CancelAllRequests.
            if (request.SessionId is { HasValue: true } owner && owner == sessionId)
            {
                Cancel(request);
            }
        }
    }

    // A call whose reply is already in keeps it, even while its waiter has not yet run.
    private static void Cancel(Request request) => request.Cancel(QuillmarkExceptionCode.UserDisconnected, UserDisconnectedMessage);
}
