using Quillmark.ConnectivitySDK;
using Quillmark.PluginExecutor.Abstractions;
using Quillmark.PluginExecutor.Proxy;
using Quillmark.PluginSDK;

namespace Quillmark.Client;

/// <summary>The untyped proxy of the client side: requests carry no session id and go out through the client's connection.</summary>
public sealed class ClientProxy<TPlugin> : ProxyBase<TPlugin>
    where TPlugin : class, IPlugin
{
    private readonly Client _client;

    public ClientProxy(Client client, IEnvelopeFactory factory, Invocation invocation)
        : base(factory, invocation, null)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
    }

    public override void SendMessage(EnvelopeData message) => _client.Send(message);
}
