using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Transport.Bench.Grpc;

namespace Transport.Bench;

/// <summary>
/// A minimal unary gRPC service on loopback (HTTP/2 without TLS) and one channel to it: the yardstick.
/// The payload is sized so that a whole request carries as many bytes as one of our call frames.
/// </summary>
public sealed class GrpcEchoPeer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly GrpcChannel _channel;
    private readonly EchoMessage _message;

    private GrpcEchoPeer(WebApplication app, GrpcChannel channel, int payloadSize)
    {
        _app = app;
        _channel = channel;
        Client = new Echo.EchoClient(channel);
        _message = new EchoMessage { Payload = ByteString.CopyFrom(new byte[payloadSize]) };
    }

    public Echo.EchoClient Client { get; }

    public static async Task<GrpcEchoPeer> StartAsync(int payloadSize)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0, o => o.Protocols = HttpProtocols.Http2));
        builder.Services.AddGrpc();
        var app = builder.Build();
        app.MapGrpcService<EchoService>();
        await app.StartAsync();
        var address = app.Urls.First();
        var channel = GrpcChannel.ForAddress(address);
        return new GrpcEchoPeer(app, channel, payloadSize);
    }

    public async Task Call() => await Client.CallAsync(_message);

    public async ValueTask DisposeAsync()
    {
        _channel.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private sealed class EchoService : Echo.EchoBase
    {
        public override Task<EchoMessage> Call(EchoMessage request, ServerCallContext context) => Task.FromResult(request);
    }
}
