/*
 * Carries a connection attempt from address lookup to a running session. Create reports lookup and
 * socket failures itself through the failure callback, then leaves the handshake outcome to the
 * ClientSession it starts. Its returned task therefore completes before the connection is usable.
 * Dispose cancels a token that Create checks at the start, during the connect and after it.
 */
using System.Net;
using System.Net.Sockets;
using Quillmark.Client.Connectivity.AddressResolvers;
using Quillmark.Connectivity.TCP.Core;
using Quillmark.Connectivity.TCP.Core.Handshake;
using Quillmark.Connectivity.TCP.Core.Sessions;
using Quillmark.ConnectivitySDK;

namespace Quillmark.Client.Connectivity;

/// <summary>One attempt: resolve the address, open the socket, and start a session that performs the handshake.</summary>
public sealed class ClientSessionFactory : ISessionFactory, IDisposable
{
    public const string UnableToResolveMessage = "Unable to resolve hostname";
    public const string FailedToConnectToServerMessage = "Failed to connect to the server";

    private readonly IAddressResolverFactory _addressResolverFactory;
    private readonly INetworkEnvelopeReader _envelopeReader;
    private readonly INetworkEnvelopeWriter _envelopeWriter;
    private readonly HandshakeData _handshakeData;
    /// <summary>
    /// The four callbacks are kept for every attempt and handed unchanged to each session, so the
    /// same owner hears about all of them.
    /// </summary>
    private readonly System.Action<ClientSession> _sessionCreated;
    private readonly System.Action<IEnvelope> _dataReceived;
    private readonly System.Action<string> _disconnected;
    private readonly System.Action<string> _failedToConnect;
    /// <summary>
    /// Cancelled once by Dispose and not renewed, so a disposed factory cannot be put back to use.
    /// </summary>
    private readonly CancellationTokenSource _disposing = new();

    public ClientSessionFactory(
        IAddressResolverFactory addressResolverFactory,
        INetworkEnvelopeReader envelopeReader,
        INetworkEnvelopeWriter envelopeWriter,
        HandshakeData handshakeData,
        System.Action<ClientSession> sessionCreated,
        System.Action<IEnvelope> dataReceived,
        System.Action<string> disconnected,
        System.Action<string> failedToConnect)
    {
        _addressResolverFactory = addressResolverFactory ?? throw new ArgumentNullException(nameof(addressResolverFactory));
        _envelopeReader = envelopeReader ?? throw new ArgumentNullException(nameof(envelopeReader));
        _envelopeWriter = envelopeWriter ?? throw new ArgumentNullException(nameof(envelopeWriter));
        _handshakeData = handshakeData ?? throw new ArgumentNullException(nameof(handshakeData));
        _sessionCreated = sessionCreated ?? throw new ArgumentNullException(nameof(sessionCreated));
        _dataReceived = dataReceived ?? throw new ArgumentNullException(nameof(dataReceived));
        _disconnected = disconnected ?? throw new ArgumentNullException(nameof(disconnected));
        _failedToConnect = failedToConnect ?? throw new ArgumentNullException(nameof(failedToConnect));
    }

    public async Task Create()
    {
        if (_disposing.IsCancellationRequested)
        {
            return;
        }

        (IPAddress? Address, int Port) endpoint;
        try
        {
            // A resolver is requested for each attempt, so an address overridden between two
            // attempts takes effect on the next one.
            endpoint = await _addressResolverFactory.Create().Resolve().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Console.Out.WriteLine(UnableToResolveMessage + ": " + e.Message);
            // The detail goes to the console only; the callback receives the fixed text. Returning
            // here means no socket has been opened yet.
            _failedToConnect(UnableToResolveMessage);
            return;
        }

        var tcpClient = new TcpClient(AddressFamily.InterNetworkV6) { NoDelay = true };
        try
        {
            // Dual mode lets this IPv6 socket reach the IPv4 address that the resolver delivers,
            // and it has to be set before connecting.
            tcpClient.Client.DualMode = true;
            // A name without an IPv4 address arrives as null. Throwing here sends it through the
            // general catch below, so it is logged and reported like a refused connection, and the
            // socket is disposed.
            var address = endpoint.Address ?? throw new SocketException((int)SocketError.AddressNotAvailable);
            // The token lets Dispose break off a connect that is still waiting, which would
            // otherwise last until the operating system gives up.
            await tcpClient.ConnectAsync(address, endpoint.Port, _disposing.Token).ConfigureAwait(false);
        }
        catch (Exception) when (_disposing.IsCancellationRequested)
        {
            // The client was disposed while connecting (the game quit): that is no failure to report.
            tcpClient.Dispose();
            return;
        }
        catch (Exception e)
        {
            e.Log("Failed to connect to server");
            // Until a session exists this method owns the socket, so each early exit after its
            // creation has to dispose it.
            tcpClient.Dispose();
            _failedToConnect(FailedToConnectToServerMessage);
            return;
        }

        // Disposal can fall just after the connect has succeeded, when cancellation no longer
        // raises anything; without this check a session would start for an owner that is gone.
        if (_disposing.IsCancellationRequested)
        {
            tcpClient.Dispose();
            return;
        }

        // The session takes over the socket and starts its handshake from its constructor. The
        // reference can be dropped because the session passes itself to the created callback on
        // success.
        _ = new ClientSession(tcpClient, _envelopeReader, _envelopeWriter, _handshakeData, _sessionCreated, _dataReceived, _disconnected, _failedToConnect);
    }

    /// <summary>Ends an attempt still connecting, quietly; later attempts do nothing.</summary>
    public void Dispose()
    {
        _disposing.Cancel();
    }
}
