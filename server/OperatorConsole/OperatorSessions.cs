using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Quillmark.Server.OperatorConsole;

/// <summary>
/// Signed-in operators of this node's console, by the random token their cookie carries. Each session has its own
/// CSRF token that every form sends back; a session ends on sign-out or after its lifetime without a request.
/// </summary>
internal sealed class OperatorSessions(TimeSpan lifetime, TimeProvider time)
{
    private readonly ConcurrentDictionary<string, OperatorSession> _sessions = new(StringComparer.Ordinal);

    public OperatorSession Start(string operatorName)
    {
        Sweep();
        var session = new OperatorSession(NewToken(), operatorName, NewToken(), time.GetUtcNow());
        _sessions[session.Token] = session;
        return session;
    }

    public OperatorSession? Find(string? token)
    {
        if (string.IsNullOrEmpty(token) || !_sessions.TryGetValue(token, out var session))
        {
            return null;
        }

        var now = time.GetUtcNow();
        if (now - session.LastSeen > lifetime)
        {
            _sessions.TryRemove(token, out _);
            return null;
        }

        session.LastSeen = now;
        return session;
    }

    public void End(string token) => _sessions.TryRemove(token, out _);

    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Compares in constant time, so the token cannot be guessed byte by byte from response times.</summary>
    public static bool Matches(string? expected, string? given) =>
        expected is not null && given is not null
        && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(expected), System.Text.Encoding.UTF8.GetBytes(given));

    private void Sweep()
    {
        var now = time.GetUtcNow();
        foreach (var (token, session) in _sessions)
        {
            if (now - session.LastSeen > lifetime)
            {
                _sessions.TryRemove(token, out _);
            }
        }
    }
}
