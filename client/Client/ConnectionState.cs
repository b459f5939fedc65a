namespace Quillmark.Client;

/// <summary>For callers that track the connection from the events; the client itself keeps no such state.</summary>
public enum ConnectionState
{
    NotConnected = 0,
    FailedToConnect = 1,
    Connecting = 2,
    Connected = 3,
    Disconnected = 4,
}
