using Quillmark.PluginSDK.Client;

namespace Quillmark.Client.Abstractions;

/// <summary>What the game holds: connect, disconnect, the events and the contract objects.</summary>
public interface IClient : IClientBase, IProxyProvider, IDisposable
{
    /// <summary>Starts a connection in the background; the outcome arrives through the events.</summary>
    void Connect();

    void Disconnect();
}
