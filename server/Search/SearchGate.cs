using Quillmark.PluginSDK;

namespace Quillmark.Server.Search;

/// <summary>
/// Searches run in the database, and a heavy one takes a database reader for as long as it runs: a few run at once
/// per session and a few more for the whole node, and the rest wait their turn without holding a thread, so one
/// player's searches can only ever slow down other searches, never anybody's other calls.
/// </summary>
public sealed class SearchGate
{
    private readonly SemaphoreSlim _node;
    private readonly Dictionary<SessionId, Turn> _sessions = new();
    private readonly int _perSession;

    public SearchGate(int perSession, int perNode)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(perSession);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(perNode);
        _perSession = perSession;
        _node = new SemaphoreSlim(perNode, perNode);
    }

    /// <summary>Waits for a turn of <paramref name="session"/> and of the node; disposing the result gives both back.</summary>
    public async Task<IDisposable> EnterAsync(SessionId? session)
    {
        Turn? turn = null;
        if (session is { } id)
        {
            lock (_sessions)
            {
                if (!_sessions.TryGetValue(id, out turn))
                {
                    turn = new Turn(new SemaphoreSlim(_perSession, _perSession));
                    _sessions[id] = turn;
                }

                turn.Holders++;
            }
        }

        try
        {
            if (turn is not null)
            {
                await turn.Gate.WaitAsync().ConfigureAwait(false);
            }

            try
            {
                await _node.WaitAsync().ConfigureAwait(false);
            }
            catch
            {
                turn?.Gate.Release();
                throw;
            }
        }
        catch
        {
            Leave(session, turn, entered: false);
            throw;
        }

        return new Exit(this, session, turn);
    }

    private void Leave(SessionId? session, Turn? turn, bool entered)
    {
        if (entered)
        {
            _node.Release();
            turn?.Gate.Release();
        }

        if (turn is null)
        {
            return;
        }

        lock (_sessions)
        {
            if (--turn.Holders == 0)
            {
                _sessions.Remove(session!.Value);
            }
        }
    }

    private sealed class Turn(SemaphoreSlim gate)
    {
        public SemaphoreSlim Gate { get; } = gate;

        public int Holders { get; set; }
    }

    private sealed class Exit(SearchGate gate, SessionId? session, Turn? turn) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
            {
                gate.Leave(session, turn, entered: true);
            }
        }
    }
}
