/*
 * Exercises server-side checking of leaderboard runs end to end: the tests start a loopback
 * backend, register players over the client SDK and compare the answers with the boards. Endless
 * runs come from one shared sample that is built on first use and copied before anything alters
 * it, while daily runs are loaded from stored climbs. Runs are replayed locally with
 * HeadlessReplay to learn the score, tokens and end frame that an honest submission claims. Tests
 * that depend on the date hand the backend a SettableTime at start and move it while the server
 * runs.
 */
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Replay;
using Quillmark.Plugins.Leaderboard.Client;
using Quillmark.Server.Verification;

namespace Services.Tests.Verification;

/// <summary>The real server on loopback with this build's verifier loaded by path, reached through the SDK.</summary>
public sealed class VerifiedRunTests
{
    private const string Endless = "globalLeaderboard";
    private const string Daily = "dailyLeaderboard";
    /// <summary>
    /// Built once, on first use, because it replays a climb of up to 4500 frames (1500 plus 3000).
    /// The tests share it and its lists can be changed, so a test that alters the run must work on
    /// SampleRuns.Copy.
    /// </summary>
    private static readonly Lazy<SampleRuns.Sample> Sample = new(() => SampleRuns.Endless());

    [Fact]
    public async Task A_recorded_run_verifies_ranks_and_its_ghost_plays_back_to_the_recorded_end()
    {
        await using var backend = await LoopbackBackend.StartAsync(verified: true);
        using var player = await ConnectedClient.ConnectAsync(backend);
        await player.RegisterAsync("climber");
        var sample = Sample.Value;
        // The forgery cases rely on this too: claiming one token fewer only makes sense when the
        // run collected at least one.
        Assert.True(sample.End.Value > 0 && sample.End.Tokens > 0, "the sample run should score and collect tokens");

        var submitted = await player.Leaderboards.SubmitVerifiedScore(Entry(sample.End.Value, sample.End.Tokens, sample.Bytes));
        var top = await player.Leaderboards.GetHighScores(Endless, 0, 10);
        var ghost = await player.Leaderboards.GetRun(submitted.Data!.UserId!, Endless);

        Assert.True(submitted.IsSuccessful, submitted.Message);
        // Ranks start at 1, and this player's entry is the only one on a freshly started backend.
        Assert.Equal(1, submitted.Data.Rank);
        Assert.Equal(sample.End.Value, Assert.Single(top.Data!).Value);
        Assert.True(ghost.IsSuccessful, ghost.Message);
        Assert.Equal("climber", ghost.Data!.UserName);
        Assert.Equal(sample.Bytes, ghost.Data.Run);
        // Replays the bytes the server handed back, not the local run, so the downloaded ghost
        // alone must reproduce the recorded end.
        var replayed = HeadlessReplay.Play(SampleRuns.Content.Value, RunRecordingBinary.Decode(ghost.Data.Run));
        Assert.Equal(sample.End, replayed.End);
        // The sample was cut to EndFrame + 1 frames, so its last index is the end frame: a run
        // that ends at frame 1800 keeps 1801 frames.
        Assert.Equal(sample.Run.Frames.Count - 1, replayed.EndFrame);
    }

    /// <summary>
    /// Each row pairs a case label of the switch below with the start of the expected reason. A
    /// name without a matching case would submit the genuine run and fail the test. The short
    /// reason "the replay" accepts whichever mismatch the altered replay shows first.
    /// </summary>
    public static TheoryData<string, string> Forgeries() => new()
    {
        { "raised score", "the replay scores" },
        { "fewer tokens claimed", "the replay collects" },
        { "moved input", "the replay" },
        { "altered frames", "the replay" },
        { "truncated recording", "the replay does not reach the end of the run" },
        { "cut bytes", "the recording cannot be read (the recording is cut short)" },
        { "other game version", "it was played on game version 0.9" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_run_is_refused_with_its_reason_and_ranks_nowhere(string forgery, string reason)
    {
        var sample = Sample.Value;
        // The round trip through the binary form gives the copy its own frames and inputs, so an
        // alteration here does not reach the other cases.
        var run = SampleRuns.Copy(sample.Run);
        var value = sample.End.Value;
        var tokens = sample.End.Tokens;
        var version = Identifiers.appVersion;
        byte[]? bytes = null;
        // The first two cases keep the recording genuine and forge only the claim; the others keep
        // the true score and tokens and change the recording, its bytes or its version.
        switch (forgery)
        {
            case "raised score": value += 500; break;
            case "fewer tokens claimed": tokens -= 1; break;
            case "moved input": MoveAnInputThatMatters(run, sample.End); break;
            // The sample's frames are all 0.02, so this makes a single frame in the middle 25
            // times as large.
            case "altered frames": run.Frames[run.Frames.Count / 2] = 0.5f; break;
            // The sample stops exactly on its end frame, so dropping the tail removes the end
            // itself and the replay runs out of frames first.
            case "truncated recording": run.Frames.RemoveRange(run.Frames.Count - 60, 60); break;
            // Once bytes is set it is sent as it stands, and the encoding of run below is skipped.
            case "cut bytes": bytes = sample.Bytes[..^7]; break;
            // The recording and the entry both carry the old version, so they agree with each
            // other and differ only from the version the server expects.
            case "other game version": version = "0.9"; run.GameVersion = version; break;
        }

        await using var backend = await LoopbackBackend.StartAsync(verified: true);
        using var player = await ConnectedClient.ConnectAsync(backend);
        await player.RegisterAsync("forger");
        var entry = Entry(value, tokens, bytes ?? RunRecordingBinary.Encode(run));
        // Entry fills in this build's version, so the chosen one has to be set afterwards.
        entry.GameVersion = version;

        var refused = await player.Leaderboards.SubmitVerifiedScore(entry);
        var board = await player.Leaderboards.GetHighScores(Endless, 0, 10);

        Assert.False(refused.IsSuccessful);
        // Only the start is compared, because the table holds beginnings of reasons and the
        // message may go on with details.
        Assert.StartsWith(VerifiedRunService.NotVerified + ": " + reason, refused.Message);
        Assert.Equal(0, board.TotalCount);
    }

    [Fact]
    public async Task A_forged_score_sent_through_the_SDK_reaches_no_verified_board()
    {
        await using var backend = await LoopbackBackend.StartAsync(verified: true);
        using var player = await ConnectedClient.ConnectAsync(backend);
        await player.RegisterAsync("cheat");

        // The plain route carries no recording at all, so both boards must turn it down whatever
        // the value.
        var plainEndless = await player.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = Endless, Value = 999_999 });
        var plainDaily = await player.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = Daily, Value = 99 });
        var withoutRun = await player.Leaderboards.SubmitVerifiedScore(Entry(999_999, 0, null));
        // This run is genuine and its claims match it. Only the board differs from the run's mode,
        // so the refusal has to come from that check.
        var someoneElses = await player.Leaderboards.SubmitVerifiedScore(new VerifiedScoreEntry
        {
            LeaderboardShortCode = Daily,
            Value = Sample.Value.End.Value,
            Tokens = Sample.Value.End.Tokens,
            Run = Sample.Value.Bytes,
            GameVersion = Identifiers.appVersion,
        });

        Assert.Equal(VerifiedRunService.VerifiedRunsOnly, plainEndless.Message);
        Assert.Equal(VerifiedRunService.VerifiedRunsOnly, plainDaily.Message);
        Assert.Equal(VerifiedRunService.NotVerified + ": the score came without its run", withoutRun.Message);
        Assert.Equal(VerifiedRunService.NotVerified + ": it is a run of endless, and this board ranks daily runs", someoneElses.Message);
        // Checked after all four attempts, so an entry left behind by any of them would show.
        Assert.Equal(0, (await player.Leaderboards.GetHighScores(Endless, 0, 10)).TotalCount);
        Assert.Equal(0, (await player.Leaderboards.GetHighScores(Daily, 0, 10)).TotalCount);
    }

    [Fact]
    public async Task The_daily_seed_is_the_same_for_two_players_all_day_and_another_the_next()
    {
        // Starts one second into the UTC day. Adding 23.99 hours gives 23:59:25 on the same day,
        // and a further 0.02 hours (72 seconds) gives 00:00:37 on the next.
        var time = new SettableTime(new DateTimeOffset(2027, 1, 2, 0, 0, 1, TimeSpan.Zero));
        await using var backend = await LoopbackBackend.StartAsync(verified: true, time: time);
        using var one = await ConnectedClient.ConnectAsync(backend);
        using var two = await ConnectedClient.ConnectAsync(backend);
        await one.RegisterAsync("early");
        await two.RegisterAsync("late");

        var first = (await one.Leaderboards.GetDailySeed(Daily)).Data!;
        time.Now = time.Now.AddHours(23.99);
        var second = (await two.Leaderboards.GetDailySeed(Daily)).Data!;
        time.Now = time.Now.AddHours(0.02);
        var next = (await one.Leaderboards.GetDailySeed(Daily)).Data!;
        var notDaily = await one.Leaderboards.GetDailySeed(Endless);

        Assert.Equal(new DateOnly(2027, 1, 2), first.Date);
        Assert.Equal(first.Seed, second.Seed);
        Assert.Equal(first.LeaderboardVersion, second.LeaderboardVersion);
        Assert.Equal(new DateOnly(2027, 1, 3), next.Date);
        Assert.NotEqual(first.Seed, next.Seed);
        // The board version moves together with the seed: it is equal for both players within the
        // day and one higher after midnight.
        Assert.Equal(first.LeaderboardVersion + 1, next.LeaderboardVersion);
        // The seed is not the date's own: a player cannot work out tomorrow's climb offline.
        Assert.NotEqual(DailyClimb.OfflineSeed(first.Date), first.Seed);
        Assert.Equal(VerifiedRunService.NotDaily, notDaily.Message);
    }

    [Fact]
    public async Task A_finished_daily_climb_of_todays_column_verifies_and_ranks_on_todays_board()
    {
        var time = new SettableTime(new DateTimeOffset(2027, 1, 2, 12, 0, 0, TimeSpan.Zero));
        // The random part of the name keeps test runs on the same machine from sharing or deleting
        // each other's file.
        var secret = Path.Combine(Path.GetTempPath(), "orbitrek-daily-" + Guid.NewGuid().ToString("N") + ".secret");
        // The secret under which 2027-01-02's column is the one the stored climb finishes.
        File.WriteAllText(secret, "orbitrek-test-daily-secret-0001");
        try
        {
            // Declared inside the try, so the server is disposed before the finally block deletes
            // the secret file it was pointed at.
            await using var backend = await LoopbackBackend.StartAsync(c =>
            {
                c.Verification.DailySecretVariable = "";
                c.Verification.DailySecretPath = secret;
            }, verified: true, time: time);
            using var player = await ConnectedClient.ConnectAsync(backend);
            await player.RegisterAsync("dawn");
            var today = (await player.Leaderboards.GetDailySeed(Daily)).Data!;
            // Loaded as it is, without the seed draw that SampleRuns.Daily goes through, because
            // this file already keeps the column seed.
            var run = SampleRuns.Stored(SampleRuns.VerifiedDailyFile);
            // Without this the version kept in the file could differ from this build's, and the
            // run would be refused for that instead.
            run.GameVersion = Identifiers.appVersion;
            var finished = HeadlessReplay.Play(SampleRuns.Content.Value, run);
            // Keeps the frames up to and including the end: an end at frame 999 leaves 1000
            // frames, as the game sends a run.
            run.Frames.RemoveRange(finished.EndFrame + 1, run.Frames.Count - finished.EndFrame - 1);

            var ranked = await player.Leaderboards.SubmitVerifiedScore(new VerifiedScoreEntry
            {
                LeaderboardShortCode = Daily,
                Value = finished.End!.Value,
                Tokens = finished.End.Tokens,
                Run = RunRecordingBinary.Encode(run),
                GameVersion = Identifiers.appVersion,
            });
            // The null fallback lets a refused submission get as far as the assert that prints its
            // message, instead of throwing here.
            var ghost = await player.Leaderboards.GetRun(ranked.Data?.UserId ?? "", Daily, today.LeaderboardVersion);

            // Comes first so that a stored climb and a secret that no longer belong together show
            // up as differing seeds, not as a refusal.
            Assert.Equal(today.Seed, run.Seed);
            Assert.True(ranked.IsSuccessful, ranked.Message);
            Assert.Equal(1, ranked.Data!.Rank);
            Assert.True(ghost.IsSuccessful, ghost.Message);
        }
        finally
        {
            File.Delete(secret);
        }
    }

    [Fact]
    public async Task A_daily_climb_of_another_days_column_is_refused()
    {
        await using var backend = await LoopbackBackend.StartAsync(verified: true);
        using var player = await ConnectedClient.ConnectAsync(backend);
        await player.RegisterAsync("yesterday");
        var run = SampleRuns.Daily();
        var finished = HeadlessReplay.Play(SampleRuns.Content.Value, run);
        // The climb must really finish, so that the refusal below can only concern the column and
        // not an incomplete run.
        Assert.NotNull(finished.End);

        var refused = await player.Leaderboards.SubmitVerifiedScore(new VerifiedScoreEntry
        {
            LeaderboardShortCode = Daily,
            Value = finished.End!.Value,
            Tokens = finished.End.Tokens,
            Run = RunRecordingBinary.Encode(run),
            GameVersion = Identifiers.appVersion,
        });

        Assert.Equal(VerifiedRunService.NotVerified + ": it climbed another day's column", refused.Message);
    }

    /// <summary>
    /// An endless entry at this build's version. A null run stands for a score sent without its
    /// recording.
    /// </summary>
    private static VerifiedScoreEntry Entry(double value, int tokens, byte[]? run) => new()
    {
        LeaderboardShortCode = Endless,
        Value = value,
        Tokens = tokens,
        Run = run,
        GameVersion = Identifiers.appVersion,
    };

    // Not every tap matters (one while a ball is in the air does nothing), so move the latest one that does:
    // its key goes down and up in one frame, and both events move together.
    private static void MoveAnInputThatMatters(RunRecording run, RunEnd end)
    {
        // Key down and key up share a frame, so Distinct tries each tap once, beginning with the
        // latest.
        var frames = run.Inputs.Select(input => input.Frame).Distinct().OrderDescending().ToList();
        foreach (var frame in frames)
        {
            var target = frame + 9;
            // Skips a tap that would land past the last frame, or on or beyond a later input,
            // which would change their order. With inputs at 100 and 105, moving 100 to 109 would
            // pass 105, so 100 is skipped.
            if (target >= run.Frames.Count || run.Inputs.Any(input => input.Frame > frame && input.Frame <= target))
            {
                continue;
            }

            // Tries the move on a copy, so a tap that turns out not to matter leaves the caller's
            // run untouched.
            var moved = SampleRuns.Copy(run);
            foreach (var input in moved.Inputs.Where(input => input.Frame == frame))
            {
                input.Frame = target;
            }

            var outcome = HeadlessReplay.Play(SampleRuns.Content.Value, moved);
            // The run is cut at its end, so its last index is the original end frame. A replay
            // that never ends has a null End, which also counts as a change.
            if (outcome.End != end || outcome.EndFrame != moved.Frames.Count - 1)
            {
                // Repeats the successful move on the caller's run. Changing Frame during the loop
                // is fine, since each input is tested before it is changed and the list itself
                // stays the same.
                foreach (var input in run.Inputs.Where(input => input.Frame == frame))
                {
                    input.Frame = target;
                }

                return;
            }
        }

        // Returning quietly would submit an unaltered run as a forgery.
        throw new InvalidOperationException("No tap of the sample run changes its outcome when moved.");
    }

    /// <summary>
    /// A clock that stands still until the test sets Now. The time is read afresh on each call, so
    /// a running server sees the change.
    /// </summary>
    private sealed class SettableTime(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
