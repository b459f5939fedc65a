using System.Collections.Concurrent;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Exceptions;

namespace Quillmark.Server.Plugins;

/// <summary>
/// Which session is logged in to which account. A session is a guest until a login succeeds; the entry goes
/// when the player logs out, when the login's remembered token is revoked (a logout elsewhere with the same token,
/// a password reset), or when the session ends, so a new connection always starts as a guest. Where other nodes
/// may revoke a login in the shared database, a session's login is checked again there before a call, at most
/// once per interval.
/// </summary>
public sealed class SessionUsers
{
    private readonly ConcurrentDictionary<SessionId, SignedInUser> _users = new();
    private readonly ConcurrentDictionary<SessionId, long> _checkedAt = new();
    private Func<SignedInUser, Task<bool>>? _stillValid;
    private TimeSpan _recheckInterval;
    private TimeProvider _time = TimeProvider.System;

    public int Count => _users.Count;

    /// <summary>Checks a session's login with <paramref name="stillValid"/> before its calls, at most once per <paramref name="interval"/>.</summary>
    public void RecheckWith(Func<SignedInUser, Task<bool>> stillValid, TimeSpan interval, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(stillValid);
        _stillValid = stillValid;
        _recheckInterval = interval;
        _time = time ?? TimeProvider.System;
    }

    public void SignIn(SessionId session, SignedInUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        _users[session] = user;
        _checkedAt[session] = _time.GetTimestamp();
    }

    public SignedInUser? SignOut(SessionId session)
    {
        _checkedAt.TryRemove(session, out _);
        return _users.TryRemove(session, out var user) ? user : null;
    }

    /// <summary>Signs out every session of <paramref name="userId"/>, or only those logged in with <paramref name="rememberMeToken"/>.</summary>
    public void SignOutAccount(string userId, string? rememberMeToken = null)
    {
        foreach (var (session, user) in _users)
        {
            if (user.UserId == userId && (rememberMeToken is null || user.RememberMeToken == rememberMeToken))
            {
                _users.TryRemove(new KeyValuePair<SessionId, SignedInUser>(session, user));
                _checkedAt.TryRemove(session, out _);
            }
        }
    }

    public SignedInUser? Find(SessionId? session) =>
        session is { } id && _users.TryGetValue(id, out var user) ? user : null;

    /// <summary>The caller's account; a guest gets the Unauthorized error code.</summary>
    public SignedInUser Require(SessionId? session) => Find(session) ?? throw new UnauthorizedException();

    /// <summary>The caller's account, its login checked again where that is due; a guest or a revoked login gets the Unauthorized error code.</summary>
    public ValueTask<SignedInUser> RequireCurrentAsync(SessionId? session)
    {
        if (Find(session) is not { } user)
        {
            return ValueTask.FromException<SignedInUser>(new UnauthorizedException());
        }

        var id = session!.Value;
        if (_stillValid is null || (_checkedAt.TryGetValue(id, out var checkedAt) && _time.GetElapsedTime(checkedAt) < _recheckInterval))
        {
            return ValueTask.FromResult(user);
        }

        return RecheckAsync(id, user);
    }

    private async ValueTask<SignedInUser> RecheckAsync(SessionId session, SignedInUser user)
    {
        if (!await _stillValid!(user).ConfigureAwait(false))
        {
            SignOutAccount(user.UserId, user.RememberMeToken);
            throw new UnauthorizedException();
        }

        _checkedAt[session] = _time.GetTimestamp();
        return user;
    }

    public void Rename(SessionId session, string displayName)
    {
        if (_users.TryGetValue(session, out var user))
        {
            _users.TryUpdate(session, user with { DisplayName = displayName }, user);
        }
    }
}
