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
/// write. The envelope is the caller's; everything after it should allocate nothing, whether the socket takes
/// the write at once or a write is under way. In the busy case, per burst, the first call's write is held by the
/// socket and the other 63 find a write under way, as they do with 64 calls in flight; what the burst itself
/// costs (the held write) is shared by its 64 calls.
/// </summary>
[MemoryDiagnoser]
public class SendPathBenchmarks
{
    private const int Burst = 64;

    private readonly Task[] _sends = new Task[Burst];
    private HeldNetworkStream _stream = null!;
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
        _stream = new HeldNetworkStream();
        _streamWriter = new NetworkStreamWriter(_stream);
        _sessions = [new WriterSession(_streamWriter)];
        _call = new EnvelopeData { RequestId = Guid.NewGuid(), PluginId = 50, MethodId = 1, Args = ["hello"] };
    }

    [GlobalCleanup]
    public void Cleanup() => _streamWriter.Dispose();

    [Benchmark(Description = "call envelope to the socket")]
    public Task Send() => _writer.Write(_call, WireAction.SendMessage, _sessions);

    [Benchmark(Description = "call envelope to a busy socket", OperationsPerInvoke = Burst)]
    public async Task SendBusy()
    {
        _stream.HoldNextWrite();
        for (var i = 0; i < Burst; i++)
        {
            _sends[i] = _writer.Write(_call, WireAction.SendMessage, _sessions);
        }

        _stream.Release();
        foreach (var send in _sends)
        {
            await send.ConfigureAwait(false);
        }
    }

    private sealed class WriterSession(NetworkStreamWriter writer) : ISession
    {
        public bool IsConnected => true;

        public SessionId SessionId => new(1);

        // As a session sends: posted, so that a frame finding a write under way is gathered, not waited for.
        public Task SendAsync(ArraySegment<byte> data) => writer.Post(data);
    }

    /// <summary>Takes every write at once, except the one after <see cref="HoldNextWrite"/>, which waits for <see cref="Release"/>.</summary>
    private sealed class HeldNetworkStream : INetworkStream
    {
        private TaskCompletionSource? _held;
        private volatile bool _holdNext;

        public bool DataAvailable => false;

        public void HoldNextWrite()
        {
            _held = new TaskCompletionSource();
            _holdNext = true;
        }

        public void Release()
        {
            _holdNext = false;
            _held!.TrySetResult();
        }

        public Task WriteAsync(byte[] buffer, int offset, int count)
        {
            if (_holdNext)
            {
                _holdNext = false;
                return _held!.Task;
            }

            return Task.CompletedTask;
        }

        public int Read(byte[] buffer, int offset, int count) => 0;

        public ValueTask<int> ReadAsync(byte[] buffer, int offset, int count) => ValueTask.FromResult(0);
    }
}
