/*
 * Covers the end of an endless run where two events could count twice or an effect could outlast
 * its cause: a double crash, the blink after a retry, and an extra life across a restart. Each
 * test loads the endless scene and drives it by simulated time. The retry test also adds the
 * platform services, which work in a temporary folder, and borrows the ad-watching helper from the
 * endless tests.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class EndlessRunEndTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each test has its own folder, released again
    /// in Dispose.
    /// </summary>
    private readonly TempFolder _folder = new("orbitrek-game-platform-");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Counts the leaderboard places from 1 to 10 that hold a score above zero; a run entered twice
    /// would count as 2.
    /// </summary>
    private static int TopTenEntries(SceneRig rig) => Enumerable.Range(1, 10).Count(n => rig.Int(Identifiers.LeaderboardKey(n)) > 0);

    [Fact]
    public void Both_runners_crashing_in_the_same_step_end_the_run_once()
    {
        // A block on each face at the same height: both balls hit it in the same physics step.
        var content = TestContent.Build(part: TestContent.Part("Both blocked", PartTier.Intro,
            [TestContent.Block(WallSide.Left, -0.5f), TestContent.Block(WallSide.Right, -0.5f)]));
        using var rig = SceneRig.Start("endless", content: content, arrange: s => s.SetInt(Identifiers.tokenCount, 0));
        rig.Until(() => rig.Gm.GameOverDialog!.ActiveSelf, 12f, "game over");
        rig.Seconds(1f);
        Assert.Equal(1, TopTenEntries(rig));
        // Both balls crash, so the device vibrates twice although the run ends and is entered only
        // once.
        Assert.Equal(2, rig.Host.Device.VibrateCount);
    }

    [Fact]
    public void The_respawn_blink_ends_with_the_immunity_after_a_retry()
    {
        var content = TestContent.Build(part: TestContent.Part("Blocked", PartTier.Intro, [TestContent.Block(WallSide.Left, -0.5f)]));
        using var rig = SceneRig.Start("endless", content: content, beforeLoad: host => PlatformRig.Add(host, _folder));
        rig.Host.Device.ReachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        // The retry is only offered with a loaded rewarded ad, so loading has to be finished
        // before the runner reaches the block.
        rig.Settle(() => Orbitrek.Game.Frontend.Ads.MobileAdManager.instance!.IsRewardedLoaded(GameManager.RewardedAd), "the rewarded ad to load");
        rig.Until(() => rig.Gm.RetryPanel!.ActiveSelf, 12f, "the retry offer");
        rig.Gm.ShowRewarded();
        EndlessTests.WatchToTheEnd(rig, PlatformRig.Card(rig.Host));
        var players = rig.Gm.Players!.GetComponent<Animator>()!;
        Assert.True(players.GetBool("respawning"));
        // The immunity lasts about 5 s from the retry: still on after 4.9 s, gone after 5.1 s. The
        // animator flag has to change with it.
        rig.Seconds(4.9f);
        Assert.True(rig.One.avoidObstacles);
        Assert.True(players.GetBool("respawning"));
        rig.Seconds(0.2f);
        Assert.False(rig.One.avoidObstacles);
        Assert.False(players.GetBool("respawning"));
        // Clearing the flag is not enough by itself; the animator must also have left the blinking
        // state.
        rig.Seconds(6f);
        Assert.NotEqual("Respawning", players.CurrentState);
    }

    [Fact]
    public void An_armed_extra_life_is_not_armed_again_after_a_restart()
    {
        using var rig = SceneRig.Start("endless", arrange: s => s.SetInt(Identifiers.extraLivesCount, 3));
        rig.Seconds(1f);
        rig.Gm.ExtraLife();
        // Arming takes one life from the stock at once, 3 to 2.
        Assert.Equal(2, rig.Int(Identifiers.extraLivesCount));
        rig.UntilRunning();
        rig.Gm.PauseOpen();
        rig.Gm.RestartOnButton();
        Assert.False(rig.Gm.extraLifeButton!.Interactable);
        // The life is still armed after the restart, so pressing again must neither take another
        // from the stock nor disarm it.
        rig.Gm.ExtraLife();
        Assert.Equal(2, rig.Int(Identifiers.extraLivesCount));
        Assert.True(rig.Gm.extraLife);
    }
}
