/*
 * Checks the endless run from its score to its end: extra life, rewarded retry, game over and the
 * payment of tokens. The ad tests use the ad manager on the desktop ad service and wait for its
 * ads before the climb, because a crash offers a retry or ends the run depending on network,
 * loaded ad and whether the retry is spent. Blocks in every part make the crashes come at known
 * times, about 3 units being climbed per second. The steps of a test build on each other, so
 * changing one wait moves the later ones.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend;
using Orbitrek.Game.Frontend.Ads;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Rig;
using Orbitrek.Platform.Ads;

namespace Orbitrek.Game.Gameplay.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class EndlessTests : IDisposable
{
    private readonly TempFolder _folder = new("orbitrek-game-platform-");

    public void Dispose() => _folder.Dispose();

    // The real ad manager on the desktop ad service, its units loaded before the run starts.
    private SceneRig StartWithAds(Action<SettingsStore>? arrange = null)
    {
        // A block in every part makes sure that the run crashes, and crashes again after a retry.
        var rig = SceneRig.Start("endless", content: TestContent.BlockEveryPart(), arrange: arrange, beforeLoad: host => PlatformRig.Add(host, _folder));
        rig.Host.Device.ReachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        var ads = MobileAdManager.instance!;
        // Both kinds of ad must be ready, or a test that switches off one condition could pass
        // because of the other.
        rig.Settle(() => ads.IsRewardedLoaded(GameManager.RewardedAd) && ads.GetInterstitialAd() is { IsLoaded: true }, "the ads to load");
        return rig;
    }

    [Fact]
    public void Score_is_250_after_10_s_and_2_tokens()
    {
        // Only the two intro parts of the opening (at 10 and 20) carry a token; later draws come from tier 2.
        var content = TestContent.Build(intro: TestContent.Part("Token", PartTier.Intro, tokens: [TestContent.Token(WallSide.Left, 0f)]));
        using var rig = SceneRig.Start("endless", content: content);
        rig.Until(() => rig.Gm.ScoreCounter!.playing, 6f, "the score to start");
        // Ten seconds at about 3 units per second climb some 30 units, past both tokens at 10 and
        // 20.
        rig.Seconds(10f);
        Assert.Equal(2, rig.Int(Identifiers.totalTokensCollected));
        // The raw score may be off by half a point because time advances in steps, but the shown
        // text must be exactly 250.
        Assert.InRange(rig.Gm.ScoreCounter!.score, 249.5f, 250.5f);
        Assert.Equal("250", rig.Gm.ScoreCounter.childScore!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void An_armed_extra_life_absorbs_exactly_one_crash_with_half_a_second_of_immunity()
    {
        using var rig = SceneRig.Start("endless", content: TestContent.BlockEveryPart());
        rig.Seconds(1f);
        Assert.True(rig.Gm.extraLifeButton!.Interactable);
        rig.Gm.ExtraLife();
        // The life leaves the stock when it is armed, not when it is used, and the button is then
        // disabled.
        Assert.Equal(4, rig.Int(Identifiers.extraLivesCount));
        Assert.Equal("4", rig.Gm.extraLivesText!.Value);
        Assert.False(rig.Gm.extraLifeButton.Interactable);

        rig.Seconds(4.2f + 3.2f); // first block at about 9.75 units, 3.25 s into the climb
        // The crash is absorbed: both runners are immune, the armed life is gone and the climb
        // goes on.
        Assert.True(rig.One.playing);
        Assert.True(rig.One.avoidObstacles);
        Assert.True(rig.Two.avoidObstacles);
        Assert.False(rig.Gm.extraLife);
        Assert.Equal(1, rig.Int("achievement-9"));
        rig.Seconds(0.56f);
        Assert.False(rig.One.avoidObstacles);
        Assert.True(rig.One.playing);

        // The next part is about 10 units higher, a little over 3 s of climbing, and by then the
        // immunity is over.
        rig.Seconds(3.4f); // the next block
        Assert.False(rig.One.playing);
        Assert.True(rig.Gm.GameOverDialog!.ActiveSelf);
    }

    [Fact]
    public void Without_network_the_crash_is_game_over_even_with_a_loaded_ad()
    {
        using var rig = StartWithAds();
        // Sets the request by hand, so that the game over leads to the interstitial checked at the
        // end.
        MobileAdManager.instance!.interstitialRequested = true;
        // The network goes only after the ads have loaded, which leaves reachability as the one
        // condition that rules out the retry.
        rig.Host.Device.ReachabilityProbe = () => NetworkReachability.NotReachable;
        rig.Seconds(9f);
        Assert.True(rig.Gm.GameOverDialog!.ActiveSelf);
        Assert.False(rig.Gm.RetryPanel!.ActiveSelf);
        Assert.StartsWith("Score: ", rig.Gm.gameOverTexts[0]!.Value);
        Assert.False(rig.One.BallPicture!.ActiveSelf);
        Assert.False(rig.Two.BallPicture!.ActiveSelf);
        Assert.Equal(AdFormat.Interstitial, PlatformRig.Card(rig.Host).Current!.Format);
    }

    [Fact]
    public void Without_a_loaded_rewarded_ad_the_crash_is_game_over()
    {
        using var rig = StartWithAds();
        // Replaces the loaded rewarded ad with a new one on which no load was requested, while the
        // network stays reachable.
        MobileAdManager.instance!.ads.Single(a => a.name == GameManager.RewardedAd).reward = Orbitrek.Game.Frontend.PlatformServices.Of(rig.Host)!.Ads.CreateRewarded("unloaded");
        rig.Seconds(9f);
        Assert.True(rig.Gm.GameOverDialog!.ActiveSelf);
    }

    [Fact]
    public void The_rewarded_retry_is_offered_once_per_run()
    {
        using var rig = StartWithAds();
        rig.Seconds(9f);
        Assert.True(rig.Gm.RetryPanel!.ActiveSelf);
        Assert.False(rig.Gm.GameOverDialog!.ActiveSelf);
        Assert.Equal("10", rig.Find("RetryPanel").Find("Panel/Counter")!.GetComponent<Text>()!.Value);

        rig.Gm.ShowRewarded();
        var card = PlatformRig.Card(rig.Host);
        Assert.Equal(AdFormat.Rewarded, card.Current!.Format);
        // The retry countdown must stand still while the ad is on screen, or it could end the run
        // during the ad.
        Assert.False(rig.Gm.RetryPanel.GetComponent<RetryPanel>()!.IsCounting);
        // The score is kept from the crash, so that the check after the retry can show that ad and
        // countdown added nothing.
        var score = rig.Gm.ScoreCounter!.score;
        WatchToTheEnd(rig, card);
        Assert.False(rig.Gm.RetryPanel.ActiveSelf);
        Assert.True(rig.One.avoidObstacles);
        // The retry uses the same 3.5 s countdown as continuing from a pause, and the score stays
        // frozen during it.
        rig.Seconds(3.44f);
        Assert.False(rig.One.playing);
        Assert.Equal(score, rig.Gm.ScoreCounter.score);
        rig.Seconds(0.1f);
        Assert.True(rig.One.playing);
        // Together with the two steps before it this makes 5.1 s since the retry, just past the 5
        // s of immunity, of which the countdown uses up 3.5 s.
        rig.Seconds(1.56f);
        Assert.False(rig.One.avoidObstacles);

        rig.Seconds(4f); // the next block: the retry is spent
        Assert.True(rig.Gm.GameOverDialog.ActiveSelf);
        Assert.False(rig.Gm.RetryPanel.ActiveSelf);

        // A restart from the game-over dialog gives the next run its retry back.
        rig.Gm.RestartOnButton();
        // Clearing this flag is what makes the retry available again in the next run.
        Assert.False(rig.Gm.respawned);
        Assert.Equal(0f, rig.Gm.ScoreCounter.score);
    }

    [Fact]
    public void The_retry_countdown_ends_the_run_eleven_seconds_after_it_starts()
    {
        using var rig = StartWithAds();
        rig.Until(() => rig.Gm.RetryPanel!.ActiveSelf, 10f, "the retry offer");
        // The counter goes from 10 to 0 and shows the 0 for a second as well, so the run ends
        // after 11 s and not after 10: still open at 10.9 s, over at 11.1 s.
        rig.Seconds(10.9f);
        Assert.False(rig.Gm.GameOverDialog!.ActiveSelf);
        Assert.Equal("0", rig.Find("RetryPanel").Find("Panel/Counter")!.GetComponent<Text>()!.Value);
        rig.Seconds(0.2f);
        Assert.True(rig.Gm.GameOverDialog.ActiveSelf);
        Assert.False(rig.Gm.RetryPanel!.ActiveSelf);
    }

    /// <summary>The player watches the rewarded ad out and closes it; the ad manager's answer retries the run.</summary>
    internal static void WatchToTheEnd(SceneRig rig, HouseAdCard card)
    {
        rig.Seconds(10.1f);
        card.Close();
        // Waits for the flag and not for a fixed time, because the retry starts only when the ad
        // manager has answered the close.
        rig.Settle(() => rig.Gm.respawned, "the retry after the rewarded ad");
    }

    [Fact]
    public void Game_over_pays_every_token_of_the_run()
    {
        // With the first part at 10, the token sits at 8 and the block at 13, so one token is
        // collected before the crash.
        var content = TestContent.Build(part: TestContent.Part("Tokens and a block", PartTier.Intro,
            [TestContent.Block(WallSide.Left, 3f)], [TestContent.Token(WallSide.Left, -2f)]));
        using var rig = SceneRig.Start("endless", content: content, arrange: s => s.SetInt(Identifiers.tokenCount, 7));
        rig.Seconds(12f);
        Assert.True(rig.Gm.GameOverDialog!.ActiveSelf);
        // The 7 stored tokens and the 1 of this run make 8. The run's own count then goes back to
        // 0, so the same token is not paid twice.
        Assert.Equal(8, rig.Int(Identifiers.tokenCount));
        Assert.Equal(0, rig.Gm.tokensCollected);
    }
}
