/*
 * Remembers across a pause whether the connection was up, so that resuming does not connect a
 * client that was offline beforehand. Initiate has to supply the client first; until then pause
 * callbacks do nothing.
 */
using Orbitrek.Engine;
using Quillmark.Client.Abstractions;

namespace Quillmark.Client;

/// <summary>Drops the connection while the application is paused and restores it on resume, if it was up.</summary>
public sealed class ApplicationLifecycleConnectionHandler : Component
{
    private IClient? _client;
    private bool _shouldReconnect;

    public void Initiate(IClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        _shouldReconnect = false;
        _client = client;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (_client is null)
        {
            return;
        }

        if (paused)
        {
            // Read before Disconnect, since afterwards the earlier state could no longer be told.
            _shouldReconnect = _client.IsConnected;
            if (_shouldReconnect)
            {
                _client.Disconnect();
            }

            return;
        }

        if (_shouldReconnect && !_client.IsConnected)
        {
            _client.Connect();
        }
    }
}
