/*
 * Plays versus matches, mostly on levels built from one part whose blocks decide which runner is
 * hit and when. A hit costs a life and sets avoidObstacles on that runner for half a second; at
 * zero lives the title names the winner, and the dialog follows about two seconds later. The match
 * is settled only after a physics step has reported its contacts, which is what makes a draw
 * possible. The tests wait for a life count or a destroyed runner, then check that counters,
 * pictures and dialog agree.
 */
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class VersusTests
{
    // Every part blocks runner one's face only: player one is hit at about 9.25, 19.25, 29.25.
    private static LevelContent BlockPlayerOne() =>
        TestContent.Build(part: TestContent.Part("P1 block", PartTier.Intro, [TestContent.Block(WallSide.Left, -0.5f)]));

    [Fact]
    public void Each_hit_costs_one_life_with_immunity_and_the_third_ends_the_match()
    {
        using var rig = SceneRig.Start("versus", content: BlockPlayerOne());
        var p1 = rig.Gm.Life[0]!.GetComponent<Lives>()!;
        var p2 = rig.Gm.Life[1]!.GetComponent<Lives>()!;
        rig.Seconds(0.02f);
        Assert.True(rig.Gm.Life[0]!.ActiveSelf);
        Assert.True(rig.Gm.Life[1]!.ActiveSelf);

        rig.Until(() => rig.Gm.p1Lives == 2, 10f, "the first hit");
        // Immunity belongs to the runner that was hit; the other one stays vulnerable.
        Assert.True(rig.One.avoidObstacles);
        Assert.False(rig.Two.avoidObstacles);
        Assert.Equal(2, p1.Shown);
        Assert.Equal(3, p2.Shown);
        Assert.Equal("p1damaged", rig.Gm.PlayerInput!.GetChild(0).GetComponent<Orbitrek.Engine.Animator>()!.CurrentState);
        Assert.True(rig.One.playing);
        // Half a second of immunity plus 0.02 s, so the flag must have been cleared by now.
        rig.Seconds(0.52f);
        Assert.False(rig.One.avoidObstacles);

        // The hits are 10 units apart. At 0.9 units in 0.3 s, or 3 units per second, that is about
        // 3.3 s: long after the immunity ends and inside the 5 s limit.
        rig.Until(() => rig.Gm.p1Lives == 1, 5f, "the second hit");
        rig.Until(() => rig.Gm.p1Lives == 0, 5f, "the third hit");
        // The match is settled once the step's contacts are all in.
        rig.Seconds(SceneRig.Frame);
        Assert.Equal(3, rig.Gm.p2Lives);
        Assert.Equal(0, p1.Shown);
        Assert.True(rig.One.playerDestroyed);
        Assert.False(rig.One.playing);
        Assert.False(rig.One.BallPicture!.ActiveSelf);
        Assert.Equal("Player Two Won!", rig.Map.currentLevelText!.Value);
        // The title appears at once but the dialog is delayed, so it is checked on both sides of
        // the two seconds.
        Assert.False(rig.Gm.MatchOverDialog!.ActiveSelf);
        rig.Seconds(2.02f);
        Assert.True(rig.Gm.MatchOverDialog.ActiveSelf);
        Assert.False(rig.Gm.PlayerInput.ActiveSelf);
        Assert.False(rig.Gm.pauseButton!.Interactable);

        // Only the restart button brings the lives back.
        rig.Gm.RestartOnButton();
        // Nothing is stepped between the restart and these checks, so the dialog, the counter and
        // the pictures are reset within the call.
        Assert.False(rig.Gm.MatchOverDialog.ActiveSelf);
        Assert.Equal(3, rig.Gm.p1Lives);
        Assert.Equal(3, p1.Shown);
        rig.Seconds(3.6f);
        Assert.True(rig.One.playing);
        Assert.True(rig.One.BallPicture.ActiveSelf);
    }

    /// <summary>
    /// A side on 1 life is out at the first shared hit. With 1 and 2, player one drops to 0 while
    /// player two keeps 1, so player two wins; with 1 and 1 both reach 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Draw!")]
    [InlineData(1, 2, "Player Two Won!")]
    [InlineData(2, 1, "Player One Won!")]
    public void Last_crashes_in_the_same_step_are_a_draw_whoever_is_reported_first(int p1Lives, int p2Lives, string title)
    {
        // Blocks on both faces at the same height: both runners are hit in the same physics step.
        var content = TestContent.Build(part: TestContent.Part("Both", PartTier.Intro,
            [TestContent.Block(WallSide.Left, -0.5f), TestContent.Block(WallSide.Right, -0.5f)]));
        using var rig = SceneRig.Start("versus", content: content);
        rig.Gm.p1Lives = p1Lives;
        rig.Gm.p2Lives = p2Lives;
        rig.Until(() => rig.One.playerDestroyed || rig.Two.playerDestroyed, 15f, "a player out");
        Assert.Equal(title, rig.Map.currentLevelText!.Value);
        Assert.Equal(p1Lives == p2Lives, rig.Gm.MatchDrawn);
        // This takes the first hit to be the deciding one, so a row needs at least one side on its
        // last life; 2 and 2 would not fit.
        Assert.Equal(p1Lives == 1, rig.One.playerDestroyed);
        Assert.Equal(p2Lives == 1, rig.Two.playerDestroyed);
        rig.Seconds(2.1f);
        Assert.True(rig.Gm.MatchOverDialog!.ActiveSelf);
        Assert.Equal(title, rig.Find("MatchOverDialog").Find("Panel/Winner")!.GetComponent<Orbitrek.Engine.Text>()!.Value);
    }

    [Fact]
    public void A_hit_during_the_half_second_of_immunity_costs_nothing()
    {
        // Two blocks 0.9 units apart: the second is met 0.3 s after the first.
        var content = TestContent.Build(part: TestContent.Part("Double", PartTier.Intro,
            [TestContent.Block(WallSide.Left, -0.5f, 0.3f), TestContent.Block(WallSide.Left, 0.4f, 0.3f)]));
        using var rig = SceneRig.Start("versus", content: content);
        rig.Until(() => rig.Gm.p1Lives == 2, 10f, "the first hit");
        // 0.45 s is past the second block, met at 0.3 s, yet still inside the 0.5 s of immunity.
        rig.Seconds(0.45f);
        Assert.Equal(2, rig.Gm.p1Lives);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    public void Lives_display_hides_and_shows_one_picture_at_a_time_and_never_past_its_pictures(int decreases, int shown)
    {
        using var rig = SceneRig.Start("versus");
        var lives = rig.Gm.Life[0]!.GetComponent<Lives>()!;
        for (var i = 0; i < decreases; i++)
        {
            lives.DecreaseLife();
        }

        Assert.Equal(shown, lives.Shown);
        // Pictures go out from index 0 upwards: after one decrease 2 are shown and only
        // lifeImages[0] is hidden. The row with 4 decreases checks that the count stops at 0.
        for (var i = 0; i < 3 - shown; i++)
        {
            Assert.False(lives.lifeImages[i]!.ActiveSelf);
        }

        lives.IncreaseLife();
        Assert.Equal(Math.Min(3, shown + 1), lives.Shown);
        lives.RestartLives();
        // The display is already full after the restart, so one more life must not reach past the
        // third picture.
        lives.IncreaseLife();
        Assert.Equal(3, lives.Shown);
    }
}
