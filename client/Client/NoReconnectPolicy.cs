namespace Quillmark.Client;

/// <summary>Every loss and every failed attempt is reported at once.</summary>
public sealed class NoReconnectPolicy : IReconnectionPolicy
{
    public TimeSpan ReconnectInterval => TimeSpan.Zero;

    public void OnConnected()
    {
    }

    public void OnFailedToConnect()
    {
    }

    public void OnDisconnected()
    {
    }

    public bool TryReconnect() => false;

    public void Reset()
    {
    }
}
