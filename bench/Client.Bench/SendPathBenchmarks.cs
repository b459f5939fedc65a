using BenchmarkDotNet.Attributes;
using Quillmark.Connectivity.TCP.Core.PoolableObjects;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.Connectivity.TCP.Core.Sessions;
using Quillmark.Connectivity.TCP.Core.Streams;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginSDK;
using Quillmark.Pooling;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Quillmark.Client.Bench;

/// <summary>
/// A call's way from its envelope to the socket: frame encoding, the session's frame writer and the socket
/// write, with a socket that takes every write at once. The envelope is the caller's; everything after it
/// should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SendPathBenchmarks
{
    private ISession[] _sessions = null!;
    private NetworkEnvelopeWriter _writer = null!;
    private NetworkStreamWriter _streamWriter = null!;
    private EnvelopeData _call = null!;

    [GlobalSetup]
    public void Setup()
    {
        var pool = new PoolManager();
        pool.InitTcpConnectionTypes(10);
        var serializer = new EnvelopeSerializer(new AOTArgumentSerializer(), [Quillmark.Connectivity.TCP.Core.ConnectivityResolver.Instance]);
        _writer = new NetworkEnvelopeWriter(pool, serializer);
        _streamWriter = new NetworkStreamWriter(new SinkNetworkStream());
        _sessions = [new WriterSession(_streamWriter)];
        _call = new EnvelopeData { RequestId = Guid.NewGuid(), PluginId = 50, MethodId = 1, Args = ["hello"] };
    }

    [GlobalCleanup]
    public void Cleanup() => _streamWriter.Dispose();

    [Benchmark(Description = "call envelope to the socket")]
    public Task Send() => _writer.Write(_call, WireAction.SendMessage, _sessions);

    private sealed class WriterSession(NetworkStreamWriter writer) : ISession
    {
        public bool IsConnected => true;

        public SessionId SessionId => new(1);

        // As a session sends: posted (with the socket free, written at once by the sender).
        public Task SendAsync(ArraySegment<byte> data) => writer.Post(data);
    }

    private sealed class SinkNetworkStream : INetworkStream
    {
        public bool DataAvailable => false;

        public Task WriteAsync(byte[] buffer, int offset, int count) => Task.CompletedTask;

        public int Read(byte[] buffer, int offset, int count) => 0;

        public ValueTask<int> ReadAsync(byte[] buffer, int offset, int count) => ValueTask.FromResult(0);
    }
}
