/*
 * Covers the tutorial, where a zone on the climb stops the clock, opens a panel with a text for
 * each side and waits for an answer. The tests build a level with a single zone, usually step
 * until TimeScale is 0, and then answer through CloseTutorial or the runner keys. An answer from a
 * side the zone does not name changes nothing; an accepted one restarts the clock, closes the
 * panel and may make the named runner jump. Reading the panel's state therefore only makes sense
 * once the zone has been reached.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class TutorialTests
{
    /// <summary>
    /// A player of 1 names the left side, 2 the right and 0 either one; jump says whether an
    /// accepted answer also makes the named runner jump.
    /// </summary>
    private static SceneRig WithZone(int player, bool jump) =>
        SceneRig.Start("tutorial", content: TestContent.Build(tutorial: TestContent.Level("Tutorial",
            zones: [new TutorialZoneDefinition(4f, player, "Tap left", "Tap right", jump)])));

    private static TutorialData Panel(SceneRig rig) => rig.Find("TutorialPanel").GetComponent<TutorialData>()!;

    /// <summary>
    /// The null row writes no colour settings at all, so the default colours have to differ from
    /// each other as well.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("green", "red")]
    public void Each_hint_takes_the_colour_of_its_own_ball_and_the_balls_carry_their_number(string? left, string? right)
    {
        using var rig = SceneRig.Start("tutorial", content: TestContent.Build(tutorial: TestContent.Level("Tutorial",
            zones: [new TutorialZoneDefinition(4f, 0, "Tap left", "Tap right", false)])), arrange: s =>
            {
                if (left is not null)
                {
                    s.SetString(Identifiers.player1color, left);
                }

                if (right is not null)
                {
                    s.SetString(Identifiers.player2color, right);
                }
            });
        rig.UntilRunning();
        // The stopped clock is the sign that the zone was entered; waiting for it avoids tying the
        // test to an exact arrival frame.
        rig.Until(() => rig.Host.TimeScale == 0f, 3f, "the tutorial zone");
        var panel = Panel(rig);
        Assert.Equal(Ball(rig.One).Color, panel.hint1!.Color);
        Assert.Equal(Ball(rig.Two).Color, panel.hint2!.Color);
        // The two checks above would also pass if both balls had the same colour.
        Assert.NotEqual(panel.hint1.Color, panel.hint2.Color);
        // Told apart without colour: one bar on the first ball, two on the second.
        Assert.Equal(1, rig.One.SceneObject.Find("Ball/" + GameSceneBuilder.PlayerMark)!.ChildCount);
        Assert.Equal(2, rig.Two.SceneObject.Find("Ball/" + GameSceneBuilder.PlayerMark)!.ChildCount);
    }

    private static SpriteRenderer Ball(PlayerController runner) => runner.SceneObject.Find("Ball")!.GetComponent<SpriteRenderer>()!;

    [Fact]
    public void Entering_a_zone_stops_the_game_and_only_the_named_side_answers()
    {
        using var rig = WithZone(player: 2, jump: true);
        rig.UntilRunning();
        rig.Until(() => rig.Host.TimeScale == 0f, 3f, "the tutorial zone");
        var panel = Panel(rig);
        Assert.True(panel.IsOpen);
        Assert.Equal("Tap left", panel.text1!.Value);
        Assert.Equal("Tap right", panel.text2!.Value);
        Assert.Equal(2, panel.tutorialForPlayer);
        var y = rig.One.Transform.Position.Y;
        // Frames are still stepped here, but at time scale 0 they must not move the runner, hence
        // the exact comparison below.
        rig.Seconds(1f);
        Assert.Equal(y, rig.One.Transform.Position.Y);

        // The zone names player 2, so an answer from player 1 must leave both the clock and the
        // panel as they are.
        panel.CloseTutorial(1);
        Assert.Equal(0f, rig.Host.TimeScale);
        Assert.True(panel.IsOpen);

        panel.CloseTutorial(2);
        Assert.Equal(1f, rig.Host.TimeScale);
        Assert.False(panel.IsOpen);
        // The answer itself is the jump: it is counted for the right runner without another press
        // and before any frame is stepped.
        Assert.Equal(1, rig.Int(Identifiers.totalJumpsRight));
        Assert.Equal(0, rig.Int(Identifiers.totalJumpsLeft));
        rig.Seconds(0.1f);
        // FindAnywhere returns null where Find would throw, which lets the test assert that the
        // used zone is gone.
        Assert.Null(rig.FindAnywhere("Tutorial 1"));
        Assert.True(rig.One.Transform.Position.Y > y);
    }

    [Fact]
    public void A_zone_for_either_side_accepts_both_and_makes_nobody_jump()
    {
        using var rig = WithZone(player: 0, jump: true);
        rig.UntilRunning();
        rig.Until(() => rig.Host.TimeScale == 0f, 3f, "the tutorial zone");
        Panel(rig).CloseTutorial(1);
        Assert.Equal(1f, rig.Host.TimeScale);
        // The zone asks for a jump, but player 0 names no runner to perform it, so both counters
        // stay at 0.
        Assert.Equal(0, rig.Int(Identifiers.totalJumpsLeft) + rig.Int(Identifiers.totalJumpsRight));
    }

    [Fact]
    public void The_runner_keys_answer_the_panel_too()
    {
        using var rig = WithZone(player: 1, jump: true);
        rig.UntilRunning();
        rig.Until(() => rig.Host.TimeScale == 0f, 3f, "the tutorial zone");
        // The right key comes first because the zone names player 1: it must be refused before the
        // left key is accepted.
        rig.Host.Input.PushKeyDown(Key.RightRunner);
        rig.Seconds(0.02f);
        Assert.Equal(0f, rig.Host.TimeScale);
        rig.Host.Input.PushKeyDown(Key.LeftRunner);
        rig.Seconds(0.02f);
        Assert.Equal(1f, rig.Host.TimeScale);
        Assert.Equal(1, rig.Int(Identifiers.totalJumpsLeft));
    }

    [Fact]
    public void Skipping_while_a_panel_holds_the_game_leaves_with_time_running()
    {
        using var rig = WithZone(player: 1, jump: false);
        rig.UntilRunning();
        rig.Until(() => rig.Host.TimeScale == 0f, 3f, "the tutorial zone");
        rig.Gm.SkipTutorial();
        rig.Seconds(0.02f);
        Assert.True(rig.LoadedMenu);
        // The time scale belongs to the host and not to the scene, so leaving it at 0 would carry
        // the freeze into the menu.
        Assert.Equal(1f, rig.Host.TimeScale);
        Assert.Equal(0, rig.Int(Identifiers.tutorial));
    }

    [Fact]
    public void Without_the_panel_the_zone_logs_and_stays()
    {
        using var rig = WithZone(player: 0, jump: false);
        rig.Seconds(0.1f);
        // Only 0.1 s has passed, so the zone is still waiting; it is opened by hand once its panel
        // is hidden.
        rig.Find("TutorialPanel").SetActive(false);
        var zone = rig.Find("Tutorial 1").GetComponent<Tutorial>()!;
        zone.OpenTutorialPanel();
        rig.Seconds(0.02f);
        Assert.Contains("Tutorial Panel not found!", rig.Log.Errors);
        Assert.NotNull(rig.FindAnywhere("Tutorial 1"));
    }

    [Fact]
    public void The_panel_names_the_player_s_own_jump_keys()
    {
        using var rig = SceneRig.Start("tutorial",
            content: TestContent.Build(tutorial: TestContent.Level("Tutorial", zones: [new TutorialZoneDefinition(4f, 0, "Press {left}", "or {right}", false)])),
            arrange: s => { s.SetString("jump-key-left", "J"); s.SetString("jump-key-right", "Zero"); });
        rig.UntilRunning();
        rig.Until(() => rig.Host.TimeScale == 0f, 3f, "the tutorial zone");

        // The placeholders are filled from the stored key names in display form: "J" stays J,
        // while "Zero" is shown as 0.
        Assert.Equal(("Press J", "or 0"), (Panel(rig).text1!.Value, Panel(rig).text2!.Value));
    }
}
