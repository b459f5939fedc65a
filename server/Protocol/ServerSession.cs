using System.Net.Sockets;
using Quillmark.Connectivity.TCP.Core.Handshake;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.Connectivity.TCP.Core.Sessions;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginSDK;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Quillmark.Server.Protocol;

/// <summary>
/// One client connection on the server. The first envelope must be the handshake; anything else,
/// or a refused handshake, ends this session only. Clients keep the session alive with their
/// pings; the server never pings, it only times out a silent client.
/// </summary>
public sealed class ServerSession : SessionBase
{
    private readonly SessionServer _server;
    private readonly SessionId _assignedId;
    private readonly NetworkStream _socket;
    // One frame on the socket at a time, so frames from concurrent replies never interleave.
    private readonly SemaphoreSlim _sending = new(1, 1);
    private volatile bool _established;

    internal ServerSession(SessionServer server, TcpClient tcpClient, INetworkEnvelopeReader reader, INetworkEnvelopeWriter writer, SessionId assignedId)
        : base(tcpClient, reader, writer)
    {
        _server = server;
        _assignedId = assignedId;
        _socket = tcpClient.GetStream();
        // Present from the start so that a bad first frame still closes the socket.
        SetSessionId(assignedId);
        AdoptTimings(server.Options.HealthCheckDelayMillis, server.Options.PingTimeoutMillis, int.MaxValue);
    }

    /// <summary>True once the handshake was accepted and until the session ends.</summary>
    public bool IsEstablished => _established && IsConnected;

    public SessionId AssignedId => _assignedId;

    internal void Start()
    {
        _ = RunAsync();
        _ = Task.Run(HealthCheck);
    }

    /// <summary>Tells the client the session is over, then closes it.</summary>
    public async Task CloseAsync()
    {
        try
        {
            await EnvelopeWriter.Write(new EnvelopeData(), WireAction.Disconnect, [this]).ConfigureAwait(false);
        }
        finally
        {
            Disconnect();
        }
    }

    /// <remarks>
    /// Every frame goes out in one socket write. The shared writer loop cuts frames into small chunks, and on
    /// a busy server each chunk costs a system call and a wake-up of the reader, which for a page of scores
    /// was most of the server's time per call.
    /// </remarks>
    public override async Task SendAsync(ArraySegment<byte> data)
    {
        await _sending.WaitAsync().ConfigureAwait(false);
        try
        {
            await _socket.WriteAsync(data.AsMemory()).ConfigureAwait(false);
            UpdateLastActive();
        }
        catch (Exception e)
        {
            _server.Logger.SendFailed(_assignedId.Value, e.Message);
            Disconnect();
        }
        finally
        {
            _sending.Release();
        }
    }

    internal Task Send(EnvelopeData data) => EnvelopeWriter.Write(data, WireAction.SendMessage, [this]);

    protected override void DataReceived(Envelope envelope)
    {
        if (!_established)
        {
            Handshake(envelope);
            return;
        }

        if (envelope.Action != WireAction.SendMessage)
        {
            envelope.Dispose();
            return;
        }

        _server.Execute(this, envelope);
    }

    protected override void Disconnected(SessionId sessionId) => _server.OnSessionEnded(this, _established);

    private async Task RunAsync()
    {
        try
        {
            await ReceiveAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Already logged by the loop; the session is closed by now.
            _server.Logger.SessionFailed(_assignedId.Value, e.Message);
        }
    }

    private void Handshake(Envelope envelope)
    {
        HandshakeResult result;
        try
        {
            if (envelope.Action != WireAction.Connect)
            {
                _server.Logger.HandshakeMissing(_assignedId.Value);
                Disconnect();
                return;
            }

            var data = envelope.Args is { Length: 1 } ? envelope.GetArguments([typeof(HandshakeData)])[0] as HandshakeData : null;
            result = _server.Admit(data, _assignedId);
        }
        catch (Exception e)
        {
            _server.Logger.HandshakeUnreadable(_assignedId.Value, e.Message);
            Disconnect();
            return;
        }
        finally
        {
            envelope.Dispose();
        }

        _established = result.Success;
        _ = ReplyToHandshake(result);
    }

    private async Task ReplyToHandshake(HandshakeResult result)
    {
        await EnvelopeWriter.Write(new EnvelopeData { Args = [result] }, WireAction.Connect, [this]).ConfigureAwait(false);
        if (result.Success)
        {
            _server.OnSessionEstablished(this);
            return;
        }

        Disconnect();
    }
}
