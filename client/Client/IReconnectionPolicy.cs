namespace Quillmark.Client;

/// <summary>Decides whether the connection tries again after a loss or a failed attempt.</summary>
public interface IReconnectionPolicy
{
    void OnConnected();

    void OnFailedToConnect();

    void OnDisconnected();

    bool TryReconnect();

    /// <summary>The owner asked for a new connection.</summary>
    void Reset();

    TimeSpan ReconnectInterval { get; }
}
