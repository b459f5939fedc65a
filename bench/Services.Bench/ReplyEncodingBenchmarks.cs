/*
 * Measures the time and allocations of serializing one 100-row score reply. Setup builds the
 * serializer and the reply once, so the timed method covers the envelope, a new request id and the
 * argument array, but not the making of the rows. Both runs of state, stream and reply, are reused
 * across iterations.
 */
using BenchmarkDotNet.Attributes;
using Quillmark.Connectivity.TCP.Core;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.ConnectivitySDK;
using Quillmark.Plugins.Leaderboard.Abstractions;
using Quillmark.Server.Plugins;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Services.Bench;

/// <summary>Encoding one top-100 high-score reply the way the server frames it, without socket or executor.</summary>
[MemoryDiagnoser]
public class ReplyEncodingBenchmarks
{
    private readonly MemoryStream _stream = new(64 * 1024);
    private EnvelopeSerializer _serializer = null!;
    private ScoreCollectionResult _reply = null!;

    [GlobalSetup]
    public void Setup()
    {
        // ConnectivityResolver goes after the plugin resolvers, the same arrangement the Client
        // constructor uses.
        var chain = new List<MessagePack.IFormatterResolver>(ServicePlugins.Resolvers) { ConnectivityResolver.Instance };
        _serializer = new EnvelopeSerializer(new AOTArgumentSerializer(), chain);
        var scores = Enumerable.Range(0, 100).Select(i => new ScoreResult
        {
            ScoreId = Guid.NewGuid(),
            UserId = "stored" + i,
            UserName = "Stored " + i,
            Value = 1_000_000 - i,
            Rank = i + 1,
            DateInserted = DateTime.UtcNow,
            LeaderboardShortCode = BenchBackend.Board,
            LeaderboardVersion = 1,
        }).ToArray();
        _reply = new ScoreCollectionResult { IsSuccessful = true, Data = scores, TotalCount = 1_000_000 };
    }

    [Benchmark]
    public long EncodeTop100Reply()
    {
        // Rewinds the stream but keeps its buffer, so after the first pass growing the buffer does
        // not count as allocation.
        _stream.SetLength(0);
        _serializer.CreateAndSerializeEnvelope(_stream, new EnvelopeData { RequestId = Guid.NewGuid(), Args = [_reply] }, WireAction.SendMessage);
        return _stream.Length;
    }
}
