/*
 * Checks from two sides that large score data cannot make a reply too big for the client. The
 * first test fills a board through real connections and reads it back; the second serializes a
 * worst-case reply without using the server and compares its size with the frame limit. DataOf
 * builds data of an exact JSON size, so the bound can be met or passed by a single byte.
 */
using MessagePack;
using Quillmark.Connectivity.TCP.Core.Sessions;
using Quillmark.Plugins.Leaderboard.Abstractions;
using Quillmark.Plugins.Leaderboard.Client;
using ServerLeaderboards = Quillmark.Server.Leaderboards.LeaderboardService;

namespace Services.Tests;

/// <summary>Every reply must fit in the frames the game's own client accepts, whatever players store.</summary>
public sealed class ReplyBoundTests : IAsyncLifetime
{
    private const string Board = "globalLeaderboard";

    private LoopbackBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await LoopbackBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    public sealed record Blob(string text);

    /// <summary>Data whose JSON text takes exactly <paramref name="bytes"/> UTF-8 bytes.</summary>
    private static Blob DataOf(int bytes) => new(new string('a', bytes - "{\"text\":\"\"}".Length));

    [Fact]
    public async Task Score_data_over_the_bound_is_refused_as_too_long_and_a_board_of_full_entries_still_reaches_the_client()
    {
        // The wrapper {"text":""} takes 11 bytes, so DataOf(max) holds max - 11 letters, each one
        // byte in UTF-8.
        var max = ServerLeaderboards.DefaultMaxScoreDataBytes;
        var players = new List<ConnectedClient>();
        try
        {
            // Each entry comes from its own account and connection, so the board ends up with 20
            // entries of the largest accepted size.
            for (var i = 0; i < 20; i++)
            {
                var player = await ConnectedClient.ConnectAsync(_backend);
                players.Add(player);
                Assert.True((await player.RegisterAsync("full" + i)).IsSuccessful);
                var stored = await player.Leaderboards.SubmitScore(new ScoreEntry<Blob> { LeaderboardShortCode = Board, Value = i, Data = DataOf(max) });
                Assert.True(stored.IsSuccessful, stored.Message);
            }

            // One byte over the bound. The board is read after this refusal, over another player's
            // connection.
            var tooLong = await players[0].Leaderboards.SubmitScore(new ScoreEntry<Blob> { LeaderboardShortCode = Board, Value = 99, Data = DataOf(max + 1) });
            var top = await players[1].Leaderboards.GetHighScores<Blob>(Board, 0, 100);

            Assert.Equal((false, $"Score data must be at most {max} bytes of JSON text"), (tooLong.IsSuccessful, tooLong.Message));
            Assert.True(top.IsSuccessful, top.Message);
            Assert.Equal(20, top.Data!.Count);
            Assert.All(top.Data, s => Assert.Equal(max - "{\"text\":\"\"}".Length, s.Data!.text.Length));
            // A reply beyond the frame limit would cost the client its connection, so being still
            // connected is part of the proof.
            Assert.True(players[1].Client.IsConnected);
        }
        finally
        {
            // Disposes the clients connected so far, even when the loop above failed partway.
            foreach (var player in players)
            {
                player.Dispose();
            }
        }
    }

    [Theory]
    [InlineData(ServerLeaderboards.DefaultMaxScoreDataBytes)]
    [InlineData(ServerLeaderboards.MaxScoreDataBytesLimit)]
    public void The_largest_reply_of_entries_at_the_data_bound_fits_in_a_client_frame(int dataBytes)
    {
        // The worst entry: the longest user name in three-byte characters, the largest numbers, data at the bound.
        var entry = new ScoreResult
        {
            ScoreId = Guid.NewGuid(),
            UserId = new string('f', 32),
            UserName = new string('\u20AC', 64),
            Value = double.MaxValue,
            Rank = int.MaxValue,
            DateInserted = DateTime.MaxValue.ToUniversalTime(),
            LeaderboardShortCode = new string('\u20AC', 64),
            LeaderboardVersion = int.MaxValue,
            Data = new string('a', dataBytes),
        };
        // Repeats one reference, but MessagePack writes the object out in full each time, so the
        // size is that of a full reply. The euro sign takes three bytes in UTF-8, which makes each
        // 64-character string 192 bytes.
        var entries = Enumerable.Repeat(entry, 2 * ServerLeaderboards.MaxRange + 1).ToArray();

        var bytes = MessagePackSerializer.Serialize(entries, Wire.Options);

        // Room left for the envelope around the result.
        Assert.True(bytes.Length + 1024 < NetworkEnvelopeReader.DefaultMaxFrameLength, $"{bytes.Length} bytes");
    }
}
