/*
 * Measures encoding one call into a frame and decoding such a frame, next to serializing its
 * record alone. Setup builds both directions on one pool and one serializer and prepares a single
 * frame, which the read benchmarks replay on each invocation. Nothing touches a network: writes
 * end in NullSession, and reads start from bytes in memory.
 */
using BenchmarkDotNet.Attributes;
using MessagePack;
using MessagePack.Resolvers;
using Quillmark.Connectivity.TCP.Core.PoolableObjects;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.Connectivity.TCP.Core.Sessions;
using Quillmark.ConnectivitySDK;
using Quillmark.Pooling;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Quillmark.Client.Bench;

[MemoryDiagnoser]
public class WireCodecBenchmarks
{
    private static readonly Type[] ArgumentTypes = [typeof(ScoreCommand)];

    private readonly ScoreCommand _command = new() { LeaderboardShortCode = "globalLeaderboard", Value = 1234.5, Data = null };
    private readonly ISession[] _sessions = [new NullSession()];
    private EnvelopeSerializer _serializer = null!;
    private NetworkEnvelopeWriter _writer = null!;
    private NetworkEnvelopeReader _reader = null!;
    private ReplayNetworkStream _socket = null!;
    private NetworkStreamReader _streamReader = null!;
    private EnvelopeData _call = null!;

    [GlobalSetup]
    public void Setup()
    {
        var pool = new PoolManager();
        pool.InitTcpConnectionTypes(10);
        _serializer = new EnvelopeSerializer(new AOTArgumentSerializer(), [GeneratedMessagePackResolver.Instance]);
        _writer = new NetworkEnvelopeWriter(pool, _serializer);
        _reader = new NetworkEnvelopeReader(pool, _serializer);
        _call = new EnvelopeData { RequestId = Guid.NewGuid(), PluginId = 11, MethodId = 3, Args = [_command] };

        using var frame = new MemoryStream();
        // Reserves the five header bytes, since the length is known only once the envelope has
        // been written behind them.
        frame.Write([0, 0, 0, 0, 0]);
        _serializer.CreateAndSerializeEnvelope(frame, _call, WireAction.SendMessage);
        var bytes = frame.ToArray();
        // Bytes 1 to 4 hold the length of what follows the header, so a frame of 105 bytes stores
        // 100; byte 0 stays zero.
        BitConverter.TryWriteBytes(bytes.AsSpan(1), bytes.Length - 5);
        _socket = new ReplayNetworkStream(bytes);
        _streamReader = new NetworkStreamReader(_socket);
    }

    [Benchmark(Baseline = true, Description = "record alone (floor)")]
    public byte[] SerializeRecord() => MessagePackSerializer.Serialize(_command, _serializer.Options);

    [Benchmark(Description = "call envelope into a frame")]
    public Task EncodeFrame() => _writer.Write(_call, WireAction.SendMessage, _sessions);

    [Benchmark(Description = "frame to envelope to argument")]
    public async Task<object?> ReadAndDecode()
    {
        // The previous invocation left the stream at its end, so without this the reader would
        // find no frame.
        _socket.Rewind();
        // Disposal comes after the return value is computed, so the argument is decoded while the
        // envelope is still live.
        using var envelope = await _reader.ReadAsync(_streamReader);
        return envelope!.GetArguments(ArgumentTypes)[0];
    }

    // The same receive path, read the way a reply's single result is read, and awaited without
    // the benchmark's own Task: what is left is the envelope, its Args array and the decoded value.
    [Benchmark(Description = "frame to envelope to argument, single read")]
    public async ValueTask<object?> ReadAndDecodeSingle()
    {
        _socket.Rewind();
        using var envelope = await _reader.ReadAsync(_streamReader);
        return envelope!.GetArgument(0, typeof(ScoreCommand));
    }
}
