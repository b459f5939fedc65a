namespace Quillmark.Connectivity.TCP.Core;

/// <summary>What an envelope does on the wire.</summary>
public enum Action
{
    /// <summary>The handshake request, and the handshake reply a server may send with it.</summary>
    Connect = 0,

    /// <summary>The peer ends the session.</summary>
    Disconnect = 1,

    /// <summary>Every call and reply after the handshake.</summary>
    SendMessage = 2,

    /// <summary>Keep-alive; carries nothing.</summary>
    Ping = 3,
}
