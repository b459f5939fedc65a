using Microsoft.Extensions.Logging;
using Quillmark.Server.Plugins;
using Quillmark.Server.Protocol;

namespace Quillmark.Server.Operator;

/// <summary>
/// On a cluster node: closes this node's sessions of accounts an operator disabled on any node. The console's own
/// node closes them at once; the others learn of the hold here, one small query per heartbeat interval.
/// </summary>
public sealed class AccountHoldWatcher : IAsyncDisposable
{
    // Holds are stamped by the clock of the node that made them; a window this wide rides out the nodes' clocks
    // disagreeing, and closing a disabled player's sessions twice changes nothing.
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(30);

    private readonly OperatorStore _store;
    private readonly SessionServer _sessions;
    private readonly SessionUsers _users;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly PeriodicTimer _timer;
    private readonly Task _loop;
    private bool _failing;

    public AccountHoldWatcher(OperatorStore store, SessionServer sessions, SessionUsers users, TimeSpan interval, TimeProvider time, ILogger logger)
    {
        _store = store;
        _sessions = sessions;
        _users = users;
        _time = time;
        _logger = logger;
        _timer = new PeriodicTimer(interval);
        _loop = RunAsync();
    }

    /// <summary>Closes this node's sessions of accounts disabled lately; returns how many.</summary>
    public async Task<int> CheckAsync()
    {
        var disabled = (await _store.ListDisabledSinceAsync(_time.GetUtcNow() - Window).ConfigureAwait(false)).ToHashSet(StringComparer.Ordinal);
        if (disabled.Count == 0)
        {
            return 0;
        }

        var closed = 0;
        foreach (var session in _sessions.Sessions)
        {
            if (_users.Find(session.AssignedId) is { } user && disabled.Contains(user.UserId))
            {
                _users.SignOut(session.AssignedId);
                await session.CloseAsync().ConfigureAwait(false);
                closed++;
            }
        }

        if (closed > 0)
        {
            _logger.LogInformation("Closed {Count} sessions of disabled accounts", closed);
        }

        return closed;
    }

    public async ValueTask DisposeAsync()
    {
        _timer.Dispose();
        await _loop.ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        while (await _timer.WaitForNextTickAsync().ConfigureAwait(false))
        {
            try
            {
                await CheckAsync().ConfigureAwait(false);
                _failing = false;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or TimeoutException)
            {
                // One line per outage, not one per tick; the next tick tries again.
                if (!_failing)
                {
                    _logger.LogWarning("Cannot read the disabled accounts: {Message}", e.Message);
                    _failing = true;
                }
            }
        }
    }
}
