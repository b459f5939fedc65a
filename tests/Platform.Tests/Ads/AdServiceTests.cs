/*
 * Tests the ad service with a presenter that the test controls by hand. Service builds an
 * AdService without load delay, an ad unit is created from it and loaded, and Show hands an AdShow
 * to the presenter, on which the test calls Complete and Close in the order a player would cause.
 * Results come back as events on other threads, so handlers are subscribed before the triggering
 * call and pass their values through a TaskCompletionSource, which Awaited.Result waits on.
 */
using System.Collections.Concurrent;
using Orbitrek.Platform.Ads;

namespace Orbitrek.Platform.Tests.Ads;

public sealed class AdServiceTests
{
    /// <summary>Keeps the last show so the test plays the player: watch to the end or close early.</summary>
    private sealed class HandPresenter : IAdPresenter
    {
        /// <summary>
        /// Stays null until the service presents something, which lets a test prove that no ad
        /// reached the screen.
        /// </summary>
        public AdShow? Show;
        /// <summary>
        /// Concurrent because the service may call in from a thread other than the test's.
        /// </summary>
        public readonly ConcurrentQueue<bool> Banner = new();
        public void Present(AdShow show) => Show = show;
        public void SetBannerVisible(string unitId, bool visible) => Banner.Enqueue(visible);
    }

    private static (AdService, HandPresenter) Service(Action<AdServiceOptions>? configure = null)
    {
        var options = new AdServiceOptions { LoadLatency = TimeSpan.Zero };
        // Runs before the service is constructed, so a test's hooks and callback order are in
        // place from the start.
        configure?.Invoke(options);
        var presenter = new HandPresenter();
        return (new AdService(options) { Presenter = presenter }, presenter);
    }

    /// <summary>
    /// Blocks until the ad has loaded. A failed load becomes an exception carrying the ad's
    /// message, so the test stops here with the reason instead of running into a timeout.
    /// </summary>
    private static void Load(AdUnit ad)
    {
        var loaded = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        ad.Loaded += () => loaded.TrySetResult(Environment.CurrentManagedThreadId);
        ad.FailedToLoad += e => loaded.TrySetException(new InvalidOperationException(e.Message));
        ad.Load();
        Awaited.Result(loaded, "the ad to load");
    }

    [Fact]
    public void A_load_answers_on_another_thread()
    {
        (var service, _) = Service();
        var ad = service.CreateRewarded("unit");
        var thread = new TaskCompletionSource<int>();
        // The thread id is taken inside the handler, as it is the raising thread that matters, not
        // the one that reads the result.
        ad.Loaded += () => thread.TrySetResult(Environment.CurrentManagedThreadId);
        ad.Load();
        Assert.NotEqual(Environment.CurrentManagedThreadId, Awaited.Result(thread, "loaded"));
        Assert.True(ad.IsLoaded);
    }

    /// <summary>
    /// Two ways to make a load fail: the option gives the message No fill, and the hook supplies an
    /// error of its own.
    /// </summary>
    public static TheoryData<string, bool, bool> FailingLoads => new()
    {
        // setting, hook
        { "the no-fill setting", true, false },
        { "the test hook", false, true },
    };

    [Theory]
    [MemberData(nameof(FailingLoads))]
    public void A_load_can_fail_and_the_ad_stays_unloaded(string why, bool failLoads, bool hook)
    {
        (var service, _) = Service(o =>
        {
            o.FailLoads = failLoads;
            if (hook)
            {
                // Returns an error for interstitials alone, and null means no error. The test
                // creates an interstitial, so the hook applies to it.
                o.LoadHook = (id, format) => format == AdFormat.Interstitial ? new AdError(2, "Network error") : null;
            }
        });
        var ad = service.CreateInterstitial("unit");
        var failed = new TaskCompletionSource<AdError>();
        ad.FailedToLoad += e => failed.TrySetResult(e);
        ad.Load();
        var error = Awaited.Result(failed, "the failed load through " + why);
        Assert.Equal(failLoads ? "No fill" : "Network error", error.Message);
        Assert.False(ad.IsLoaded);

        var showFailed = new TaskCompletionSource<AdError>();
        ad.FailedToShow += e => showFailed.TrySetResult(e);
        // Showing an ad that never loaded does not throw. It is answered through FailedToShow with
        // the not-ready code.
        ad.Show();
        Assert.Equal(AdError.NotReadyCode, Awaited.Result(showFailed, "the refused show").Code);
    }

    public static TheoryData<RewardedCallbackOrder> Orders => new()
    {
        RewardedCallbackOrder.Unordered, RewardedCallbackOrder.RewardThenClose, RewardedCallbackOrder.CloseThenReward,
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_rewarded_ad_watched_to_the_end_pays_and_says_so_on_close(RewardedCallbackOrder order)
    {
        (var service, var presenter) = Service(o => o.RewardedOrder = order);
        var ad = service.CreateRewarded("unit");
        Load(ad);
        var events = new ConcurrentQueue<string>();
        var closed = new TaskCompletionSource<AdClosedInfo>();
        var rewarded = new TaskCompletionSource<AdReward>();
        // Each handler records its event before completing its source, so once both waits below
        // have returned, the queue holds both entries in the order they were raised.
        ad.UserEarnedReward += r => { events.Enqueue("reward"); rewarded.TrySetResult(r); };
        ad.Closed += i => { events.Enqueue("closed"); closed.TrySetResult(i); };

        ad.Show();
        // A show uses up the loaded ad, so another Load is needed before the next one.
        Assert.False(ad.IsLoaded);
        Assert.Equal(10, presenter.Show!.Seconds);
        presenter.Show.Complete();
        presenter.Show.Close();

        // RewardEarned is already true on close, even in the order where the reward event comes
        // after it. Code handling the close can rely on it without waiting for the reward.
        Assert.True(Awaited.Result(closed, "closed").RewardEarned);
        Assert.Equal(1, Awaited.Result(rewarded, "the reward").Amount);
        // The unordered setting promises no sequence, so for it the test checks just that both
        // events arrive.
        if (order == RewardedCallbackOrder.RewardThenClose)
        {
            Assert.Equal(["reward", "closed"], events.ToArray());
        }

        if (order == RewardedCallbackOrder.CloseThenReward)
        {
            Assert.Equal(["closed", "reward"], events.ToArray());
        }
    }

    [Fact]
    public void A_rewarded_ad_closed_early_pays_nothing()
    {
        (var service, var presenter) = Service(o => o.RewardedOrder = RewardedCallbackOrder.CloseThenReward);
        var ad = service.CreateRewarded("unit");
        Load(ad);
        var rewards = 0;
        var closed = new TaskCompletionSource<AdClosedInfo>();
        // Counted with Interlocked and read with Volatile because the handler may run on another
        // thread.
        ad.UserEarnedReward += _ => Interlocked.Increment(ref rewards);
        ad.Closed += i => closed.TrySetResult(i);
        ad.Show();
        // Closing before Complete settles the outcome as not watched and not rewarded. The calls
        // after it must not change that.
        presenter.Show!.Close();
        presenter.Show.Complete(); // too late: the card is gone
        presenter.Show.Close();
        var info = Awaited.Result(closed, "closed");
        Assert.False(info.RewardEarned);
        Assert.False(info.WatchedToEnd);
        Assert.Equal(0, Volatile.Read(ref rewards));
    }

    [Fact]
    public void A_failing_show_hook_reports_failed_to_show_and_keeps_the_ad()
    {
        (var service, var presenter) = Service(o => o.ShowHook = (_, _) => new AdError(AdError.PresenterCode, "Renderer lost"));
        var ad = service.CreateRewarded("unit");
        Load(ad);
        var failed = new TaskCompletionSource<AdError>();
        ad.FailedToShow += e => failed.TrySetResult(e);
        ad.Show();
        Assert.Equal("Renderer lost", Awaited.Result(failed, "failed to show").Message);
        // The hook's error stops the show before the presenter is asked. Unlike a successful show
        // it does not use up the ad, which can be tried again without a new load.
        Assert.Null(presenter.Show);
        Assert.True(ad.IsLoaded);
    }

    [Fact]
    public void A_banner_shows_once_loaded_and_hides_on_request()
    {
        (var service, var presenter) = Service();
        var banner = service.CreateBanner("unit");
        Load(banner);
        banner.Hide();
        // Show is never called on the banner: loading it is enough to make it visible. The last
        // queued value then comes from Hide.
        Assert.Contains(true, presenter.Banner);
        Assert.False(presenter.Banner.Last());
        Assert.False(banner.Visible);
    }
}
