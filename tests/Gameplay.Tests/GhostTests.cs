/*
 * Covers ghosts of recorded endless runs: raced beside the player, watched alone, and handed from
 * the host's services to a scene by GhostRace.Take. Recorded makes a run and its end by replaying
 * without a scene on the same Content that Start gives the rig, so the ghost in the scene can be
 * compared exactly with that result. Start registers the ghost before the scene loads, because the
 * race is already set up when the tests first look at it.
 */
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Gameplay.Replay;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class GhostTests
{
    /// <summary>
    /// The block stands on the left wall with a token four units before it. The part also serves as
    /// the intro, so an untapped run meets the block early.
    /// </summary>
    private static readonly LayoutDefinition Blocked = TestContent.Part("Blocked", PartTier.Intro, [TestContent.Block(WallSide.Left, 0f)], [TestContent.Token(WallSide.Left, -4f)]);
    private static readonly LevelContent Content = TestContent.Build(part: Blocked, intro: Blocked);

    // Someone else's endless run on this content: no taps, so it ends at the first block.
    private static (RunRecording Run, RunEnd End) Recorded()
    {
        var run = new RunRecording { Mode = Identifiers.endlessMode, World = 1, Level = 1, Seed = 99, GameVersion = Identifiers.appVersion };
        // 3000 frames of 0.02 seconds give the replay up to 60 seconds, which must be enough for
        // it to reach an end.
        run.Frames.AddRange(Enumerable.Repeat(0.02f, 3000));
        var outcome = HeadlessReplay.Play(Content, run);
        // EndFrame is an index, so EndFrame + 1 frames are kept. With an EndFrame of 249, for
        // example, 2750 frames go and 250 stay.
        run.Frames.RemoveRange(outcome.EndFrame + 1, run.Frames.Count - outcome.EndFrame - 1);
        return (run, outcome.End!);
    }

    private static SceneRig Start(GhostRun ghost) => SceneRig.Start("endless", content: Content, beforeLoad: host => host.AddService(ghost));

    [Fact]
    public void A_raced_ghost_climbs_beside_the_player_without_touching_the_run_and_stops_at_its_recorded_end()
    {
        var (run, end) = Recorded();
        using var rig = Start(new GhostRun(run, "Vega", watch: false));
        var race = rig.Gm.GetComponent<GhostRace>()!;
        Assert.Equal("Racing Vega's run", race.banner!.Value);
        // The scene has to take over the recording's seed, or the ghost and the player would climb
        // different maps.
        Assert.Equal(run.Seed, rig.Map.randomSeed);
        var ball = race.ghostBalls[0]!;
        Assert.True(ball.ActiveSelf);
        // Having no collider keeps the ghost from hitting anything in the player's run.
        Assert.Null(ball.GetComponent<Engine.CircleCollider2D>());
        Assert.True(ball.GetComponent<Engine.SpriteRenderer>()!.Color.A < 0.5f);

        rig.UntilRunning();
        rig.Seconds(1f);
        // Level with the player's own ball, which climbs the same column at the same speed.
        Assert.Equal(rig.One.Transform.Position.Y, ball.Transform.Position.Y, 2);
        rig.Until(() => race.Ghost!.Over, 60f, "the ghost's run to end");

        Assert.Equal(end, race.Ghost!.End);
        Assert.Equal("End of Vega's run: " + end.Value, race.banner.Value);
        Assert.False(rig.LoadedMenu);
    }

    [Fact]
    public void A_watched_run_plays_alone_with_no_input_and_returns_to_the_menu_after_its_end()
    {
        var (run, end) = Recorded();
        using var rig = Start(new GhostRun(run, "Orion", watch: true));
        var race = rig.Gm.GetComponent<GhostRace>()!;
        // Taken before the run so that the last assertion can show that watching a run pays out no
        // tokens.
        var tokensBefore = rig.Int(Identifiers.tokenCount);
        rig.UntilRunning();

        Assert.Equal("Watching Orion's run", race.banner!.Value);
        Assert.False(rig.One.SceneObject.ActiveSelf);
        Assert.False(rig.Gm.PlayerInput!.ActiveSelf);
        // The pattern is false both for a missing capture and for an inactive one, so either state
        // passes.
        Assert.False(rig.Gm.runCapture is { Active: true });
        rig.Until(() => race.Ghost!.Over, 60f, "the watched run to end");
        Assert.Equal(end.Value, (int)MathF.Round(rig.Gm.ScoreCounter!.score));
        rig.Seconds(GhostRace.EndPause + 0.1f);

        Assert.True(rig.LoadedMenu);
        Assert.Equal(tokensBefore, rig.Int(Identifiers.tokenCount));
    }

    [Fact]
    public void A_ghost_is_taken_by_one_scene_of_its_mode_and_the_days_own_best_stands_for_every_attempt()
    {
        var (run, _) = Recorded();
        using var host = new Engine.GameHost(new Engine.GameHostOptions { Log = new Engine.RecordingLog() });
        host.Settings.SetString(Identifiers.gameMode, Identifiers.dailyMode);
        host.AddService(new GhostRun(run, "Vega", watch: false));
        // A ghost of another mode is refused but stays registered: the endless scene can still
        // take it, and only that successful take uses it up.
        Assert.Null(GhostRace.Take(host));
        host.Settings.SetString(Identifiers.gameMode, Identifiers.endlessMode);
        Assert.NotNull(GhostRace.Take(host));
        Assert.Null(GhostRace.Take(host));

        var daily = new RunRecording { Mode = Identifiers.dailyMode, GameVersion = Identifiers.appVersion };
        host.AddService(new GhostRun(daily, "me", watch: false, standing: true));
        host.Settings.SetString(Identifiers.gameMode, Identifiers.dailyMode);
        // A standing ghost is not used up, so a second take for the same mode finds it again.
        Assert.NotNull(GhostRace.Take(host));
        Assert.NotNull(GhostRace.Take(host));
    }
}
