/*
 * Runs the game scene with one accessibility setting stored before loading and checks what the
 * runners and the damage animation then show.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.Look;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

/// <summary>The colour-safe and the less-motion settings as the run shows them.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class AccessibilityTests
{
    [Theory]
    [InlineData(0, "green", "red")]
    [InlineData(1, "orange", "cyan")]
    public void Colour_safe_draws_the_runners_orange_and_cyan_whatever_the_shop_chose(int safe, string left, string right)
    {
        using var rig = SceneRig.Start("campaign", arrange: s =>
        {
            s.SetString(Identifiers.player1color, "green");
            // The shop colours are the same in both cases, so a different result can only come
            // from the safe-colours value set next.
            s.SetString(Identifiers.player2color, "red");
            s.SetInt(PlayerColours.SafeColoursKey, safe);
        });
        rig.Seconds(0.1f);
        var stats = rig.Host.FindComponent<StatsLoader>()!;

        Assert.Equal((left, right), (stats.p1Color, stats.p2Color));
        // The explosion is compared through BallSide, so it has to follow the resolved colour:
        // cyan in the safe case, although the stored shop value is still red.
        Assert.Equal(PlayerColours.BallSide(right), rig.Two.Explosion!.StartColor);
    }

    [Theory]
    [InlineData(0, "p1damaged")]
    [InlineData(1, null)]
    public void Less_motion_leaves_out_the_red_flash_of_a_lost_life(int reduce, string? state)
    {
        using var rig = SceneRig.Start("versus", arrange: s => s.SetInt(Device.ReduceMotionKey, reduce));
        rig.UntilRunning();
        var area = rig.Gm.PlayerInput!.GetChild(0).GetComponent<Animator>()!;
        var before = area.CurrentState;

        rig.Gm.PlayerDestroyed(true);

        Assert.Equal(2, rig.Gm.p1Lives);
        // A null state means no flash is expected, so the animator must still be in the state read
        // before the hit. The life is lost in both cases.
        Assert.Equal(state ?? before, area.CurrentState);
    }
}
