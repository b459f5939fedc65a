using Quillmark.Client;

namespace Orbitrek.Game.Frontend.Network;

/// <summary>
/// Reconnection for the game's one client. Until the first connection of a launch works, a failed attempt is
/// final: a backend that refuses at once is reported at once (the player goes on offline and may retry)
/// instead of after minutes of silent retries. Once connected, losses are retried as the given policy says.
/// </summary>
public sealed class FirstContactPolicy : IReconnectionPolicy
{
    private readonly IReconnectionPolicy _afterContact;
    private volatile bool _contacted;
    private volatile bool _failedBeforeContact;

    public FirstContactPolicy(IReconnectionPolicy afterContact) =>
        _afterContact = afterContact ?? throw new ArgumentNullException(nameof(afterContact));

    public TimeSpan ReconnectInterval => _afterContact.ReconnectInterval;

    public void OnConnected()
    {
        _contacted = true;
        _afterContact.OnConnected();
    }

    public void OnFailedToConnect()
    {
        if (!_contacted)
        {
            _failedBeforeContact = true;
        }

        _afterContact.OnFailedToConnect();
    }

    public void OnDisconnected() => _afterContact.OnDisconnected();

    public bool TryReconnect() => (_contacted || !_failedBeforeContact) && _afterContact.TryReconnect();

    public void Reset()
    {
        _failedBeforeContact = false;
        _afterContact.Reset();
    }
}
