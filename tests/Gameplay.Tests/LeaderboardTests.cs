/*
 * Checks what happens to an endless score when the run ends: its place in the stored top ten, and
 * whether it is sent to the backend. Start seeds the ten entries and the guest flag before the
 * scene runs; tests then set the score on the counter and call GameOver, and Local reads the table
 * back. Submission is asynchronous, so tests that follow it step the rig to let the task's result
 * reach the log and the dialog. The last test plays a real run instead and replays what was sent.
 */
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class LeaderboardTests
{
    /// <summary>
    /// Highest first. Index 0 belongs to key 1, so the entry for key n is Stored[n - 1].
    /// </summary>
    private static readonly int[] Stored = [1000, 900, 800, 700, 600, 500, 400, 300, 200, 100];

    /// <summary>
    /// A guest value of 1 marks a guest and 0 a logged-in player, and the difference decides
    /// whether the score is submitted.
    /// </summary>
    private static SceneRig Start(int guest) => SceneRig.Start("endless", arrange: s =>
    {
        for (var n = 1; n <= 10; n++)
        {
            s.SetInt(Identifiers.LeaderboardKey(n), Stored[n - 1]);
        }

        s.SetInt(Identifiers.guest, guest);
    });

    private static int[] Local(SceneRig rig) => Enumerable.Range(1, 10).Select(n => rig.Int(Identifiers.LeaderboardKey(n))).ToArray();

    /// <summary>
    /// A tie with the tenth entry does not enter: 100 changes nothing, and 100.4 rounds to 100
    /// first. 101 replaces the tenth, while 650 goes in fifth, moves the lower entries down and
    /// pushes 100 off the end.
    /// </summary>
    [Theory]
    [InlineData(100f, new[] { 1000, 900, 800, 700, 600, 500, 400, 300, 200, 100 })]
    [InlineData(100.4f, new[] { 1000, 900, 800, 700, 600, 500, 400, 300, 200, 100 })]
    [InlineData(101f, new[] { 1000, 900, 800, 700, 600, 500, 400, 300, 200, 101 })]
    [InlineData(650f, new[] { 1000, 900, 800, 700, 650, 600, 500, 400, 300, 200 })]
    [InlineData(5000f, new[] { 5000, 1000, 900, 800, 700, 600, 500, 400, 300, 200 })]
    public void The_local_top_ten_takes_only_scores_above_the_tenth(float score, int[] expected)
    {
        using var rig = Start(guest: 1);
        rig.Seconds(0.1f);
        rig.Gm.ScoreCounter!.score = score;
        rig.Gm.GameOver();
        Assert.Equal(expected, Local(rig));
        Assert.True(rig.Gm.GameOverDialog!.ActiveSelf);
        Assert.Equal("Score: " + Math.Round(score, MidpointRounding.ToEven), rig.Gm.gameOverTexts[0]!.Value);
    }

    [Fact]
    public void A_guest_never_submits()
    {
        var calls = 0;
        using var rig = Start(guest: 1);
        ScriptedBackend.Attach(rig.Host).SubmitScore = (_, _) => { calls++; return Task.FromResult(true); };
        rig.Seconds(0.1f);
        rig.Gm.ScoreCounter!.score = 2000f;
        rig.Gm.GameOver();
        rig.Seconds(0.1f);
        Assert.Equal(0, calls);
        // Being a guest only stops the submission; the local table still takes the score.
        Assert.Equal(2000, rig.Int(Identifiers.LeaderboardKey(1)));
    }

    [Fact]
    public void Missing_guest_flag_counts_as_guest()
    {
        var calls = 0;
        // No settings are arranged here, so the guest flag is absent rather than 0, and absent
        // must not be read as logged in.
        using var rig = SceneRig.Start("endless");
        ScriptedBackend.Attach(rig.Host).SubmitScore = (_, _) => { calls++; return Task.FromResult(true); };
        rig.Seconds(0.1f);
        rig.Gm.GameOver();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_logged_in_player_submits_to_the_global_leaderboard_and_success_is_logged()
    {
        var calls = new List<(string Board, double Value)>();
        // Leaves the submission unanswered until the test completes it, so the state while sending
        // can be observed.
        var answer = new TaskCompletionSource<bool>();
        using var rig = Start(guest: 0);
        ScriptedBackend.Attach(rig.Host).SubmitScore = (board, value) => { calls.Add((board, value)); return answer.Task; };
        rig.Seconds(0.1f);
        rig.Gm.ScoreCounter!.score = 321.5f;
        rig.Gm.GameOver();
        // The score leaves with its run, once the frame that ended the run is in the recording.
        rig.Seconds(0.02f);
        // 321.5 is sent as 322, the even neighbour of the tie. Seven stored entries are higher, so
        // the same number is later expected under key 8.
        Assert.Equal([("globalLeaderboard", 322d)], calls);
        rig.Seconds(0.1f);
        Assert.True(rig.Gm.IsSubmittingScore);
        answer.SetResult(true);
        // The answer is handled on a later step of the game, so a frame has to pass before the log
        // and the sending flag are checked.
        rig.Seconds(0.02f);
        Assert.True(rig.Log.Contains("Successful!"));
        Assert.False(rig.Gm.IsSubmittingScore);
        Assert.Equal(322, rig.Int(Identifiers.LeaderboardKey(8)));
        // The rank the backend gave the score is on the game-over dialog.
        Assert.Equal("Global rank: #1", rig.Gm.rankText!.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_submission_keeps_the_local_entry_and_says_so(bool throws)
    {
        using var rig = Start(guest: 0);
        // The backend can fail in two ways, with a faulted task or with a plain false, and both
        // must end in the same error with the local entry kept.
        ScriptedBackend.Attach(rig.Host).SubmitScore = (_, _) => throws
            ? Task.FromException<bool>(new TimeoutException("Timeout occurred"))
            : Task.FromResult(false);
        rig.Seconds(0.1f);
        rig.Gm.ScoreCounter!.score = 750f;
        rig.Gm.GameOver();
        rig.Seconds(0.02f);
        Assert.Contains("Didn't send new score!", rig.Log.Errors);
        Assert.False(rig.Log.Contains("Successful!"));
        Assert.Equal(new[] { 1000, 900, 800, 750, 700, 600, 500, 400, 300, 200 }, Local(rig));
    }

    [Fact]
    public void Without_the_backend_a_logged_in_player_keeps_the_entry_and_the_failure_is_logged()
    {
        using var rig = Start(guest: 0);
        rig.Seconds(0.1f);
        rig.Gm.ScoreCounter!.score = 150f;
        rig.Gm.GameOver();
        // No backend is attached, and the error is already there when GameOver returns, without
        // another frame.
        Assert.Contains("Didn't send new score!", rig.Log.Errors);
        Assert.Equal(150, rig.Int(Identifiers.LeaderboardKey(10)));
    }

    [Fact]
    public void A_logged_in_players_score_leaves_with_the_run_that_replays_to_it()
    {
        // A block ahead of the left runner and a token before it: the run scores, collects and ends in a crash.
        var part = TestContent.Part("Blocked", Level.PartTier.Intro, [TestContent.Block(Level.WallSide.Left, 0f)], [TestContent.Token(Level.WallSide.Left, -4f)]);
        var content = TestContent.Build(part: part, intro: part);
        using var rig = SceneRig.Start("endless", content: content, arrange: s => s.SetInt(Identifiers.guest, 0));
        var backend = ScriptedBackend.Attach(rig.Host);
        backend.SubmitScore = (_, _) => Task.FromResult(true);
        rig.UntilRunning();
        // One tap puts an input into the recording, so the replay has to reproduce a jump and not
        // just the passing of time.
        rig.Host.Input.PushKeyDown(Engine.Key.LeftRunner);
        rig.Seconds(0.02f);
        rig.Host.Input.PushKeyUp(Engine.Key.LeftRunner);
        rig.Until(() => rig.Gm.runEnd is not null, 120f, "the run to end in a crash");
        Assert.True(rig.Gm.runCapture is { Active: true }, "the run should be recorded");
        rig.Until(() => backend.VerifiedRuns.Count > 0, 1f, "the score to be sent with its run");

        var sent = Assert.Single(backend.VerifiedRuns);
        // Decodes the bytes that were sent and plays them without the scene on the same content.
        // The end must equal the one the scene reached, and the value and tokens sent must match
        // it, so a difference between live play and replay shows up here.
        var replayed = Replay.HeadlessReplay.Play(content, Replay.RunRecordingBinary.Decode(sent.Run));
        Assert.Equal(rig.Gm.runEnd, replayed.End);
        Assert.Equal(sent.Value, replayed.End!.Value);
        Assert.Equal(sent.Tokens, replayed.End.Tokens);
        Assert.Equal(Identifiers.appVersion, sent.GameVersion);
    }
}
