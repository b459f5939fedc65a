using System.Collections.Concurrent;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Exceptions;

namespace Quillmark.Server.Plugins;

/// <summary>
/// Which session is logged in to which account. A session is a guest until a login succeeds; the entry goes
/// when the player logs out or the session ends, so a new connection always starts as a guest.
/// </summary>
public sealed class SessionUsers
{
    private readonly ConcurrentDictionary<SessionId, SignedInUser> _users = new();

    public int Count => _users.Count;

    public void SignIn(SessionId session, SignedInUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        _users[session] = user;
    }

    public SignedInUser? SignOut(SessionId session) => _users.TryRemove(session, out var user) ? user : null;

    public SignedInUser? Find(SessionId? session) =>
        session is { } id && _users.TryGetValue(id, out var user) ? user : null;

    /// <summary>The caller's account; a guest gets the Unauthorized error code.</summary>
    public SignedInUser Require(SessionId? session) => Find(session) ?? throw new UnauthorizedException();

    /// <summary>Logs out every session of an account (it was deleted); returns how many there were.</summary>
    public int SignOutAccount(string userId)
    {
        var count = 0;
        foreach ((var session, var user) in _users)
        {
            if (user.UserId == userId && _users.TryRemove(new KeyValuePair<SessionId, SignedInUser>(session, user)))
            {
                count++;
            }
        }

        return count;
    }

    public void Rename(SessionId session, string displayName)
    {
        if (_users.TryGetValue(session, out var user))
        {
            _users.TryUpdate(session, user with { DisplayName = displayName }, user);
        }
    }
}
