namespace Quillmark.PluginSDK.Client;

/// <summary>The connection state and events of a client, as the game sees them.</summary>
public interface IClientBase
{
    bool IsConnected { get; }

    event Connected OnConnected;

    event Disconnected OnDisconnected;

    event FailedToConnect OnFailedToConnect;
}
