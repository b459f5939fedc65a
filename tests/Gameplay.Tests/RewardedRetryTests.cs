/*
 * Plays endless runs into a crash and checks how an ad changes what follows. Each test adds the
 * platform services before the scene loads, waits for an ad to load, and then lets the runners hit
 * a block. Settle waits for answers from other threads with zero-length frames, so countdowns
 * stand still meanwhile, whereas Seconds and Until move the simulated clock. The theory covers
 * callback orders, ad failures and player choices; the other tests cover closing the card by
 * keyboard and a restart held back by an interstitial.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend;
using Orbitrek.Game.Frontend.Ads;
using Orbitrek.Game.Rig;
using Orbitrek.Platform.Ads;

namespace Orbitrek.Game.Gameplay.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class RewardedRetryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so each case gets its own folder
    /// and disposes it afterwards.
    /// </summary>
    private readonly TempFolder _folder = new("orbitrek-game-platform-");

    public void Dispose() => _folder.Dispose();

    public enum Player { WatchesToTheEnd, ClosesEarly, LeavesTheScene }

    public enum Ad { Loaded, NotLoaded, FailsToShow }

    /// <summary>
    /// Retry means the run goes on without a leaderboard entry, GameOver that it ends with exactly
    /// one, and Dropped that the scene was left and only a log message remains.
    /// </summary>
    public enum Outcome { Retry, GameOver, Dropped }

    /// <summary>
    /// The first three rows differ only in callback order and must all end in a retry. The leading
    /// text is a label for the test's name and its timeout message.
    /// </summary>
    public static TheoryData<string, RewardedCallbackOrder, Ad, Player, Outcome> Cases => new()
    {
        { "reward then close", RewardedCallbackOrder.RewardThenClose, Ad.Loaded, Player.WatchesToTheEnd, Outcome.Retry },
        { "close then reward", RewardedCallbackOrder.CloseThenReward, Ad.Loaded, Player.WatchesToTheEnd, Outcome.Retry },
        { "either order, as real SDKs", RewardedCallbackOrder.Unordered, Ad.Loaded, Player.WatchesToTheEnd, Outcome.Retry },
        { "closed early", RewardedCallbackOrder.CloseThenReward, Ad.Loaded, Player.ClosesEarly, Outcome.GameOver },
        { "not loaded when asked", RewardedCallbackOrder.Unordered, Ad.NotLoaded, Player.WatchesToTheEnd, Outcome.GameOver },
        { "failed to show", RewardedCallbackOrder.Unordered, Ad.FailsToShow, Player.WatchesToTheEnd, Outcome.GameOver },
        { "scene left before the answer", RewardedCallbackOrder.RewardThenClose, Ad.Loaded, Player.LeavesTheScene, Outcome.Dropped },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rewarded_ad_decides_the_endless_crash(string why, RewardedCallbackOrder order, Ad ad, Player player, Outcome expected)
    {
        // The hook below captures this variable. It stays false until the retry offer is up, so
        // the ad loads normally and only its showing fails.
        var failShow = false;
        using var rig = SceneRig.Start("endless", content: TestContent.BlockEveryPart(), beforeLoad: host =>
            PlatformRig.Add(host, _folder, o =>
            {
                o.RewardedOrder = order;
                o.ShowHook = (_, format) => failShow && format == AdFormat.Rewarded ? new AdError(AdError.PresenterCode, "Renderer lost") : null;
            }));
        // SceneRig starts without a network, and the retry offer appears only with one.
        rig.Host.Device.ReachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        var ads = MobileAdManager.instance!;
        rig.Settle(() => ads.IsRewardedLoaded("rewarded"), "the rewarded ad to load");
        Assert.Same(rig.Gm, ads.gameManagerRef);

        // The 12 simulated seconds have to cover the start countdown, about 5.3 s, as well as the
        // climb into a block.
        rig.Until(() => rig.Gm.RetryPanel!.ActiveSelf, 12f, "the retry offer (" + why + ")");
        var countdown = rig.Gm.RetryPanel!.GetComponent<RetryPanel>()!;
        if (ad == Ad.NotLoaded)
        {
            // Swaps the loaded ad for a new one that has not been loaded, so the button press
            // finds nothing to show.
            ads.ads.Single(a => a.name == "rewarded").reward = Orbitrek.Game.Frontend.PlatformServices.Of(rig.Host)!.Ads.CreateRewarded("unloaded");
        }

        failShow = ad == Ad.FailsToShow;

        rig.Find("RetryPanel").Find("Panel/AdButton")!.GetComponent<Button>()!.OnClick.Invoke();
        var card = PlatformRig.Card(rig.Host);
        if (ad == Ad.NotLoaded)
        {
            // Nothing to show: the countdown runs on and ends the run, instead of stopping for an ad that never comes.
            Assert.Null(card.Current);
            Assert.True(countdown.IsCounting);
            rig.Until(() => rig.Gm.GameOverDialog!.ActiveSelf, 12f, "game over after the countdown");
        }
        else if (ad == Ad.FailsToShow)
        {
            Assert.Null(card.Current);
            // Settle lets no game time pass, so game over must come from the failed show and not
            // from the countdown running out.
            rig.Settle(() => rig.Gm.GameOverDialog!.ActiveSelf, "game over after the failed show");
        }
        else
        {
            // The countdown must stand still while the card is open, or the run could end behind
            // the ad.
            Assert.False(countdown.IsCounting);
            Assert.NotNull(card.Current);
            if (player != Player.ClosesEarly)
            {
                // Watching means letting 10.1 simulated seconds go by. A player who closes early
                // skips them and gets no retry.
                rig.Seconds(10.1f);
            }

            if (player == Player.LeavesTheScene)
            {
                rig.Gm.BackToMenu();
                rig.Seconds(0.02f);
                Assert.True(rig.LoadedMenu);
                Assert.Null(ads.gameManagerRef);
            }
            card.Close();
            // Waits for the close to be logged, for both pending flags to clear and for a visible
            // result. The LeavesTheScene check comes first because rig.Gm throws when the scene
            // has no GameManager.
            rig.Settle(() => rig.Log.Lines.Any(l => l.Text.StartsWith("rewarded closed2 ", StringComparison.Ordinal)) && !ads.retryReady && !ads.gameOverReady
                && (player == Player.LeavesTheScene || rig.Gm.GameOverDialog!.ActiveSelf || !rig.Gm.RetryPanel!.ActiveSelf), "the ad's outcome");
        }

        if (expected == Outcome.Dropped)
        {
            Assert.Contains(rig.Log.Lines, l => l.Text == "The run was left before the ad closed; its outcome is dropped");
            return;
        }

        rig.Seconds(0.5f); // a second answer, if any, would arrive here
        // Counts the filled places among the ten leaderboard ranks: a finished run adds one, a
        // retried run none so far.
        var entries = Enumerable.Range(1, 10).Count(n => rig.Int(Identifiers.LeaderboardKey(n)) > 0);
        if (expected == Outcome.Retry)
        {
            Assert.True(rig.Gm.respawned);
            Assert.False(rig.Gm.RetryPanel!.ActiveSelf);
            Assert.False(rig.Gm.GameOverDialog!.ActiveSelf);
            Assert.Equal(0, entries);
            rig.Seconds(3.2f);
            Assert.True(rig.One.playing);
        }
        else
        {
            Assert.True(rig.Gm.GameOverDialog!.ActiveSelf);
            Assert.False(rig.Gm.RetryPanel!.ActiveSelf);
            Assert.Equal(1, entries);
        }
        // A new ad is on its way before the player can ask again.
        rig.Settle(() => ads.IsRewardedLoaded("rewarded") || ad == Ad.NotLoaded, "the next rewarded ad");
    }

    [Fact]
    public void A_watched_rewarded_card_is_closed_by_the_keyboard_and_the_run_goes_on()
    {
        using var rig = SceneRig.Start("endless", content: TestContent.BlockEveryPart(), beforeLoad: host => PlatformRig.Add(host, _folder));
        rig.Host.Device.ReachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        var ads = MobileAdManager.instance!;
        rig.Settle(() => ads.IsRewardedLoaded("rewarded"), "the rewarded ad to load");
        rig.Until(() => rig.Gm.RetryPanel!.ActiveSelf, 12f, "the retry offer");
        rig.Find("RetryPanel").Find("Panel/AdButton")!.GetComponent<Button>()!.OnClick.Invoke();
        var card = PlatformRig.Card(rig.Host);
        Assert.NotNull(card.Current);
        rig.Seconds(10.1f);

        // Enter reaches the card's close button, not the retry offer under it.
        rig.Host.Input.PushKeyDown(Engine.Key.Enter);
        // The key stays down for one whole frame, so the game sees the press before the release.
        rig.Seconds(0.02f);
        rig.Host.Input.PushKeyUp(Engine.Key.Enter);
        rig.Settle(() => card.Current is null && !ads.retryReady && !ads.gameOverReady && !rig.Gm.RetryPanel!.ActiveSelf, "the card to close");
        rig.Seconds(0.5f);
        // The respawn proves that the reward was granted, and not merely that the card closed.
        Assert.True(rig.Gm.respawned);
        Assert.False(rig.Gm.GameOverDialog!.ActiveSelf);
    }

    [Fact]
    public void A_restart_behind_an_interstitial_waits_for_the_card_to_close()
    {
        using var rig = SceneRig.Start("endless", content: TestContent.BlockEveryPart(), beforeLoad: host => PlatformRig.Add(host, _folder));
        var ads = MobileAdManager.instance!;
        rig.Settle(() => ads.GetInterstitialAd() is { IsLoaded: true }, "the interstitial to load");
        rig.Until(() => rig.Gm.GameOverDialog!.ActiveSelf, 12f, "game over (no network, so no retry offer)");
        // Set by hand so that the restart below brings up the interstitial.
        ads.interstitialRequested = true;
        rig.Gm.RestartOnButton();
        var card = PlatformRig.Card(rig.Host);
        Assert.Equal(AdFormat.Interstitial, card.Current!.Format);
        // Longer than the 3.6 s in which a restarted run gets going below, so a restart that did
        // not wait for the card would show here.
        rig.Seconds(5.1f);
        Assert.False(rig.One.playing);
        card.Close();
        rig.Seconds(3.6f);
        Assert.True(rig.One.playing);
    }
}
