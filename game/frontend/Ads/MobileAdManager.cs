using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;
using Orbitrek.Platform.Ads;

namespace Orbitrek.Game.Frontend.Ads;

/// <summary>
/// The cross-scene owner of the game's ad units: a banner on the menu, an interstitial at a few
/// break points at most once every 180 s of game time, and the rewarded ad that lets an endless
/// run continue. The ad service answers on pool threads; every answer is brought to the main
/// thread, and the run controller hears the outcome of a rewarded ad only from <see cref="Update"/>.
/// </summary>
public sealed class MobileAdManager : KeptManager<MobileAdManager>
{
    public const float InterstitialInterval = 180f;
    public const string TestBannerId = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitialId = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewardedId = "ca-app-pub-3940256099942544/5224354917";
    public const string ActiveLine = "Mobile ads service is active";

    public SingleAd[] ads = [];
    public bool isTest;
    public bool removeAds;
    public float timer;
    public bool interstitialRequested;
    public bool retryReady;
    public bool gameOverReady;

    private string _currentRewardedAd = "";
    private bool _awaitingRewarded;

    /// <summary>The run controller of the game scene; cleared when that scene goes.</summary>
    public GameManager? gameManagerRef { get; set; }

    internal AdService? Service { get; private set; }

    internal new ILog Log => base.Log;

    /// <summary>The name of the rewarded ad shown last.</summary>
    public string CurrentRewardedAd => _currentRewardedAd;

    protected override void Start()
    {
        if (!IsKept)
        {
            return;
        }

        Service = PlatformServices.Of(Host)?.Ads;
        if (Service is null)
        {
            Log.Error("No ad service on this machine, the game runs without ads");
            return;
        }
        Service.HandlerFailed += e => Post(() => Log.Error("An ad callback failed: " + e.Message));
        Service.Initialize(() => Post(() => Log.Line(ActiveLine)));

        // The no-ads purchase stores "ads" = 1; that is the flag the mode follows.
        removeAds = SettingsStore.GetInt(Identifiers.ads, 0) == 1;
        foreach (var ad in ads)
        {
            ad.owner = this;
            if (isTest)
            {
                ad.id = ad.type switch
                {
                    AdType.Banner => TestBannerId,
                    AdType.Interstitial => TestInterstitialId,
                    _ => TestRewardedId,
                };
            }
        }
        foreach (var ad in ads)
        {
            if (ad.type == AdType.Rewarded)
            {
                var rewarded = ad;
                ad.adClosed.AddListener(closed => OnRewardedClosed(rewarded));
            }
            if (removeAds && ad.type != AdType.Rewarded)
            {
                continue;
            }

            ad.RequestAd();
        }
    }

    protected override void Update()
    {
        if (!interstitialRequested && !removeAds)
        {
            timer += Time.DeltaTime;
            if (timer >= InterstitialInterval)
            {
                interstitialRequested = true;
                timer = 0f;
            }
        }

        if (retryReady)
        {
            retryReady = false;
            gameOverReady = false;
            var gm = LiveRun();
            if (gm is not null)
            {
                gm.Retry();
            }
        }
        else if (gameOverReady)
        {
            retryReady = false;
            gameOverReady = false;
            var gm = LiveRun();
            if (gm is not null)
            {
                gm.GameOver();
            }
        }
    }

    public void ShowInter()
    {
        var entry = First(AdType.Interstitial);
        if (!removeAds && interstitialRequested && entry?.interstitial is { IsLoaded: true } interstitial)
        {
            interstitial.Show();
        }

        interstitialRequested = false;
    }

    /// <summary>Shows the named rewarded ad when it is loaded; false when it is not (nothing happens then).</summary>
    public bool ShowRewarded(string adName)
    {
        var entry = Named(adName);
        if (entry?.reward is not { IsLoaded: true } reward)
        {
            return false;
        }

        entry.SetRewardEarned(false);
        entry.rewardOnClose = false;
        _currentRewardedAd = adName;
        _awaitingRewarded = true;
        reward.Show();
        return true;
    }

    public bool IsRewardedLoaded(string adName) => GetRewardedAd(adName) is { IsLoaded: true };

    public RewardedAd? GetRewardedAd(string adName) => Named(adName)?.reward;

    public InterstitialAd? GetInterstitialAd() => First(AdType.Interstitial)?.interstitial;

    public BannerAd? GetBannerAd() => First(AdType.Banner)?.banner;

    public void HideBanner() => GetBannerAd()?.Hide();

    public void UnhideBanner()
    {
        if (!removeAds)
        {
            GetBannerAd()?.Show();
        }
    }

    public void SetGameManager(GameManager instance) => gameManagerRef = instance;

    /// <summary>The no-ads purchase: the banner goes and no interstitial comes from now on; rewarded ads stay.</summary>
    public void RemoveAds()
    {
        removeAds = true;
        interstitialRequested = false;
        foreach (var ad in ads)
        {
            if (ad.type != AdType.Banner)
            {
                continue;
            }

            ad.banner?.Hide();
            ad.banner = null;
        }
    }

    internal void Post(Action work)
    {
        Host.MainThread.Post(static state =>
        {
            var (manager, action) = ((MobileAdManager, Action))state!;
            if (!manager.IsDestroyed)
            {
                action();
            }
        }, (this, work));
    }

    internal void OnRewardedFailedToShow(SingleAd ad)
    {
        if (!_awaitingRewarded || ad.name != _currentRewardedAd)
        {
            return;
        }
        // The countdown was stopped for this ad: without an answer the run would wait forever.
        _awaitingRewarded = false;
        gameOverReady = true;
    }

    private void OnRewardedClosed(SingleAd ad)
    {
        var earned = ad.rewardEarned || ad.rewardOnClose;
        if (earned)
        {
            retryReady = true;
        }
        else
        {
            gameOverReady = true;
        }

        ad.SetRewardEarned(false);
        ad.rewardOnClose = false;
        ad.adClosed.SetWithoutNotifying(false);
        _awaitingRewarded = false;
    }

    private GameManager? LiveRun()
    {
        var gm = gameManagerRef;
        if (gm is not null && !gm.IsDestroyed)
        {
            return gm;
        }

        gameManagerRef = null;
        Log.Line("The run was left before the ad closed; its outcome is dropped");
        return null;
    }

    private SingleAd? Named(string adName)
    {
        foreach (var ad in ads)
        {
            if (ad.name == adName)
            {
                return ad;
            }
        }

        return null;
    }

    private SingleAd? First(AdType type)
    {
        foreach (var ad in ads)
        {
            if (ad.type == type)
            {
                return ad;
            }
        }

        return null;
    }
}
