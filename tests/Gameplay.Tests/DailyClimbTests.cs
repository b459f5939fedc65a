/*
 * Checks that the daily climb takes its column from the day's seed, and that only a ranked climb
 * sends its run to the backend. The rig helper fixes the clock and registers the climb before the
 * scene loads, since the map and game manager pick them up from the host. Columns are compared as
 * text built from the positions of the placed parts and their children. The last test needs no
 * scene and asks the host directly which climb counts as today's.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class DailyClimbTests
{
    /// <summary>
    /// Has to be the date of the fixed clocks below, because a climb registered for another day is
    /// not accepted as today's.
    /// </summary>
    private static readonly DateOnly Today = new(2027, 1, 2);

    // Five daily parts told apart by where their token sits.
    private static Level.LevelContent Marked()
    {
        var parts = new List<Level.LayoutDefinition>();
        for (var i = 0; i < 5; i++)
        {
            // The tokens sit at -4, -2, 0, 2 and 4, so the height of the token tells which part
            // was placed.
            parts.Add(TestContent.Part("Daily " + i, Level.PartTier.Intro, [], [TestContent.Token(Level.WallSide.Left, -4f + (2f * i))]));
        }

        var basic = TestContent.Build();
        // Only the daily parts are replaced; the other modes keep the basic test content.
        return new Level.LevelContent(basic.CampaignWorld1, basic.CoopWorld1, basic.Tutorial, basic.EndlessParts, basic.VersusParts, parts);
    }

    /// <summary>
    /// Starts the daily scene as a guest unless told otherwise. The backend tests pass 0 for guest,
    /// and the clock stands at 13:00 UTC on the test day.
    /// </summary>
    private static SceneRig Daily(DailyClimb? climb, int guest = 1) => SceneRig.Start("daily", content: Marked(), arrange: s => s.SetInt(Identifiers.guest, guest),
        beforeLoad: host =>
        {
            host.AddService<TimeProvider>(new FixedClock(new DateTimeOffset(2027, 1, 2, 13, 0, 0, TimeSpan.Zero)));
            if (climb is not null)
            {
                host.AddService(climb);
            }
        });

    /// <summary>
    /// Turns the placed column into one string by walking the scene from each root, so two columns
    /// can be compared by equality.
    /// </summary>
    private static string Names(SceneRig rig)
    {
        var names = new List<string>();
        for (var i = 0; i < rig.Host.RootCount; i++)
        {
            Collect(rig.Host.GetRoot(i), names);
        }

        return string.Join(",", names);
    }

    /// <summary>
    /// Searches depth first and stops at a placed part. Such a part adds its name, height and the
    /// local heights of its children, so children at -4 and 2 are written as "-4/2".
    /// </summary>
    private static void Collect(SceneObject obj, List<string> names)
    {
        if (obj.Name is "FirstPart" or "SecondPart")
        {
            var marks = new List<string>();
            for (var i = 0; i < obj.ChildCount; i++)
            {
                marks.Add(obj.GetChild(i).Transform.LocalPosition.Y.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            names.Add(obj.Name + "@" + obj.Transform.Position.Y + ":" + string.Join("/", marks));
            return;
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            Collect(obj.GetChild(i), names);
        }
    }

    [Fact]
    public void Every_attempt_of_the_day_climbs_the_same_column_and_the_next_day_another()
    {
        var columns = new HashSet<string>();
        var seeds = new List<int>();
        // Seed 11 comes twice to stand for two separate visits on the same day, seed 12 for
        // another day.
        foreach (var seed in new[] { 11, 11, 12 })
        {
            using var rig = Daily(new DailyClimb(Today, seed, ranked: true));
            var attempts = new List<int>();
            for (var attempt = 0; attempt < 4; attempt++)
            {
                rig.Seconds(0.1f);
                attempts.Add(rig.Map.dailySeed);
                columns.Add(seed + ":" + Names(rig));
                // The death makes the map build its column again for the next attempt, and the
                // second that follows leaves time for the restart.
                rig.Gm.PlayerDeath();
                rig.Seconds(1f);
            }

            Assert.All(attempts, s => Assert.Equal(seed, s));
            seeds.Add(rig.Map.dailySeed);
        }

        // One column per seed, whatever the attempt or the player: two days' seeds give two columns.
        Assert.Equal(2, columns.Select(c => c[..c.IndexOf(':')]).Distinct().Count());
        Assert.Equal(2, columns.Count);
    }

    [Fact]
    public void Offline_the_day_falls_back_to_the_dates_own_seed_and_a_finished_climb_stays_unranked_on_this_device()
    {
        // What the game has when the backend could not be asked: the date's own climb (DailyClimb.Today's fallback).
        using var rig = Daily(DailyClimb.Offline(Today), guest: 0);
        var backend = ScriptedBackend.Attach(rig.Host);
        // The backend would accept a score, so an empty list of runs below comes from the climb
        // being unranked and not from a refused submission.
        backend.SubmitScore = (_, _) => Task.FromResult(true);
        rig.Seconds(0.1f);
        rig.Gm.tokensCollected = 3;
        rig.Gm.FinishLevel();
        rig.Seconds(0.1f);

        Assert.Equal(DailyClimb.OfflineSeed(Today), rig.Map.dailySeed);
        // Passes both when there is no capture at all and when there is one that is not active.
        Assert.False(rig.Gm.runCapture is { Active: true });
        Assert.Empty(backend.VerifiedRuns);
        // The result is still kept on the device: the 3 tokens become the daily best, stored with
        // the day they belong to.
        Assert.Equal(3, rig.Int(Identifiers.dailyBest));
        Assert.Equal("2027-01-02", rig.Settings.GetString(Identifiers.dailyBestDay));
        Assert.Equal(DailyClimb.UnrankedNotice, rig.Gm.dailyRankText!.Value);
        // Said on the climb itself too, before it is played.
        Assert.Equal(DailyClimb.UnrankedNotice, rig.Gm.GetComponent<GhostRace>()!.banner!.Value);
    }

    [Fact]
    public void A_ranked_daily_climb_is_recorded_and_sent_to_the_daily_board_at_the_finish()
    {
        using var rig = Daily(new DailyClimb(Today, 77, ranked: true), guest: 0);
        var boards = new List<string>();
        var backend = ScriptedBackend.Attach(rig.Host);
        // Notes which board each submission names, so the test can require exactly one submission,
        // to the daily board.
        backend.SubmitScore = (board, _) => { boards.Add(board); return Task.FromResult(true); };
        rig.Seconds(0.1f);
        rig.Gm.tokensCollected = 5;
        rig.Gm.FinishLevel();
        rig.Seconds(0.1f);

        var sent = Assert.Single(backend.VerifiedRuns);
        Assert.Equal(["dailyLeaderboard"], boards);
        Assert.Equal(5, sent.Value);
        // The recording must carry the seed of the climb, here 77, as well as the token count sent
        // beside it.
        Assert.Equal(77, Replay.RunRecordingBinary.Decode(sent.Run).Seed);
        Assert.Equal("Daily rank: #1", rig.Gm.dailyRankText!.Value);
    }

    /// <summary>
    /// Keeps the UTC time constant, so the day under test does not depend on when the tests run.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Without_a_climb_of_today_the_host_falls_back_to_the_dates_own_unranked_one()
    {
        using var host = new GameHost(new GameHostOptions { Log = new RecordingLog() });
        // One minute before midnight UTC still belongs to the test day.
        host.AddService<TimeProvider>(new FixedClock(new DateTimeOffset(2027, 1, 2, 23, 59, 0, TimeSpan.Zero)));
        var none = DailyClimb.Today(host);
        // Yesterday's climb has the same seed, 5, as today's below, so only the date can decide
        // that this one is passed over and the next one is used.
        host.AddService(new DailyClimb(Today.AddDays(-1), 5, ranked: true));
        var stale = DailyClimb.Today(host);
        host.AddService(new DailyClimb(Today, 5, ranked: true));
        var fetched = DailyClimb.Today(host);

        Assert.Equal((Today, DailyClimb.OfflineSeed(Today), false), (none.Day, none.Seed, none.Ranked));
        Assert.Equal((Today, DailyClimb.OfflineSeed(Today), false), (stale.Day, stale.Seed, stale.Ranked));
        Assert.Equal((5, true), (fetched.Seed, fetched.Ranked));
        // Two neighbouring days must not share the fallback seed.
        Assert.NotEqual(DailyClimb.OfflineSeed(Today), DailyClimb.OfflineSeed(Today.AddDays(1)));
    }
}
