/*
 * Checks two limits on reply memory, on each engine, over a board filled with 400 entries of the
 * largest allowed data. One case asks for far more neighbours than fit and measures the reply. The
 * other opens raw sessions that request pages without reading them, waits for the server to close
 * one, and then checks the peak of waiting bytes.
 */
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.Leaderboard.Abstractions;
using Quillmark.Server.Leaderboards;

namespace Services.Tests;

/// <summary>What replies may hold of the server's memory, whatever callers ask and however many never read.</summary>
public sealed class ReplyMemoryTests
{
    private const string Board = "globalLeaderboard";

    public static TheoryData<Engine, string> Cases()
    {
        var data = new TheoryData<Engine, string>();
        foreach (var engine in Enum.GetValues<Engine>())
        {
            data.Add(engine, "around me with range 1000 over entries of 4 KB");
            data.Add(engine, "sessions of one address that never read");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Replies_stay_within_their_stated_bounds(Engine engine, string kind)
    {
        const long PerAddress = 8L * 1024 * 1024;
        await using var backend = await LoopbackBackend.StartAsync(engine, c => c.Limits.ReplyBudgetBytesPerAddress = PerAddress);
        // The JSON around the text takes 11 characters, 9 before and 2 after, so the whole string
        // is exactly the maximum length.
        var data = "{\"text\":\"" + new string('d', LeaderboardService.DefaultMaxScoreDataBytes - 11) + "\"}";
        var leaderboards = backend.Host.Services.Leaderboards;
        for (var i = 0; i < 400; i++)
        {
            await leaderboards.SubmitScoreAsync("filler" + i, "filler" + i, Board, i, data);
        }

        if (kind.StartsWith("around me", StringComparison.Ordinal))
        {
            using var player = await ConnectedClient.ConnectAsync(backend);
            Assert.True((await player.RegisterAsync("middle")).IsSuccessful);
            // Falls between the fillers 200 and 201, leaving 201 scores below and 199 above, so
            // neither side runs short before the other.
            Assert.True((await player.Leaderboards.SubmitScore(new Quillmark.Plugins.Leaderboard.Client.ScoreEntry { LeaderboardShortCode = Board, Value = 200.5 })).IsSuccessful);

            var around = await player.Leaderboards.GetScoresSurroundingMe(1000, Board);

            Assert.True(around.IsSuccessful, around.Message);
            var entries = around.Data!.ToList();
            // Estimates each entry as 128 bytes plus name and data. The lower limit below, half
            // the cap, rejects a reply that stays small by returning almost nothing.
            var bytes = entries.Sum(e => 128L + (e.UserName?.Length ?? 0) + data.Length);
            Assert.InRange(bytes, LeaderboardService.MaxAroundReplyBytes / 2, LeaderboardService.MaxAroundReplyBytes);
            var mine = entries.FindIndex(e => e.UserName == "middle");
            // Nearest first on both sides: the caller sits in the middle of what fits.
            Assert.InRange(mine, (entries.Count / 2) - 1, (entries.Count / 2) + 1);
            return;
        }

        // Completed from the server's event, so the test's continuation is kept off the thread
        // that raises it. TrySetResult tolerates further sessions closing.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        backend.Host.SessionServer.SessionClosed += _ => closed.TrySetResult();
        var peers = new List<RawPeer>();
        try
        {
            var page = RawPeer.Call(11, 5, new HighScoreQuery { Page = 0, PerPage = 1000, LeaderboardShortCode = Board, LeaderboardVersion = -1 });
            for (var i = 0; i < 12; i++)
            {
                var (peer, accepted) = await RawPeer.HandshakeAsync(backend.Host.SessionServer.LocalEndpoint);
                // Added before the assertion, so a refused peer is still disposed in the finally
                // block.
                peers.Add(peer);
                Assert.True(accepted);
                await peer.SendAsync(RawPeer.Call(10, 0, new AuthenticateWithUsernamePasswordLoginRequest { Username = "reader" + i, Password = "pw", DisplayName = "reader" + i, Operation = AuthenticateOperation.Register }));
                // Waits for the registration's answer, so the page requests come from a session
                // that has finished logging in.
                Assert.NotNull(await peer.ReadFrameAsync());
                // Pages of 1.6 MB each that the peer will never read.
                await peer.SendAsync([.. Enumerable.Range(0, 8).SelectMany(_ => page)]);
            }

            await closed.Task.WaitAsync(RawPeer.Patience);
            // The minimum of 1 proves that replies did queue up; a peak of zero would satisfy the
            // budget without testing it.
            Assert.InRange(backend.Host.SessionServer.PeakWaitingReplyBytes, 1, PerAddress);
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }
}
