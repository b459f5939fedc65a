using Orbitrek.Engine;
using Orbitrek.Platform.Ads;

namespace Orbitrek.Game.Frontend.Ads;

/// <summary>
/// One ad unit of the ad manager. The ad object's events arrive on pool threads; each is posted
/// to the main thread, where its log line is written and the flags are set, so the manager reads
/// them without a race.
/// </summary>
public sealed class SingleAd
{
    public AdType type;
    public string name = "";
    public string id = "";

    /// <summary>How many ad requests were built for this unit (the last is the live ad object).</summary>
    public int request;

    public ObservableValue<bool> adClosed = new(false);
    public bool rewardEarned;

    /// <summary>The reward came with the close: the close's word decides, whatever order the two callbacks took.</summary>
    public bool rewardOnClose;

    public BannerAd? banner;
    public InterstitialAd? interstitial;
    public RewardedAd? reward;

    /// <summary>Set by the manager before any request: where events go and what they are built from.</summary>
    internal MobileAdManager? owner;

    public SingleAd()
    {
    }

    public SingleAd(AdType type, string name, string id)
    {
        this.type = type;
        this.name = name;
        this.id = id;
    }

    public void RequestAd()
    {
        var manager = owner ?? throw new InvalidOperationException("The ad unit '" + name + "' has no ad manager.");
        var service = manager.Service ?? throw new InvalidOperationException("The ad manager has no ad service.");
        request++;
        switch (type)
        {
            case AdType.Banner:
                banner?.Hide();
                banner = service.CreateBanner(id);
                Listen(banner);
                banner.Load();
                break;
            case AdType.Interstitial:
                interstitial = service.CreateInterstitial(id);
                Listen(interstitial);
                interstitial.Load();
                break;
            case AdType.Rewarded:
                reward = service.CreateRewarded(id);
                Listen(reward);
                var ad = reward;
                ad.UserEarnedReward += r => OnMain(() =>
                {
                    // A late reward of an ad already replaced is only logged.
                    if (ReferenceEquals(ad, reward))
                    {
                        SetRewardEarned(true);
                    }

                    Line(" reward earned ", r.Type + " " + r.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
                });
                ad.FailedToShow += e => OnMain(() =>
                {
                    Line(" failed to show ", e.Message);
                    manager.OnRewardedFailedToShow(this);
                });
                ad.Load();
                break;
        }
    }

    public void SetAdClosed(bool value) => adClosed.Value = value;
    public bool IsAdClosed() => adClosed.Value;
    public bool IsRewardEarned() => rewardEarned;
    public void SetRewardEarned(bool value) => rewardEarned = value;
    public BannerAd? GetBanner() => banner;
    public InterstitialAd? GetInterstitial() => interstitial;
    public RewardedAd? GetRewarded() => reward;

    private void Listen(AdUnit ad)
    {
        ad.Loaded += () => OnMain(() => Line(" loaded ", "Ad loaded"));
        ad.FailedToLoad += e => OnMain(() => Line(" failed to Load ", e.Message));
        ad.Opening += () => OnMain(() => Line(" opened ", "Ad opened"));
        ad.LeavingApplication += () => OnMain(() => Line(" Leaveing App ", "Left the application"));
        if (ad is BannerAd)
        {
            return;
        }

        if (ad is InterstitialAd)
        {
            ad.FailedToShow += e => OnMain(() => Line(" failed to show ", e.Message));
        }

        ad.Closed += info => OnMain(() =>
        {
            Line(" closed ", info.WatchedToEnd ? "Watched to the end" : "Closed early");
            if (ReferenceEquals(ad, reward))
            {
                rewardOnClose = info.RewardEarned;
            }

            SetAdClosed(true);
            RequestAd();
            Line(" closed2 ", "New ad requested");
        });
    }

    // Failures are error lines; the ordinary events of an ad's life are plain lines, so a healthy
    // launch writes nothing to the error stream.
    private void Line(string text, string detail)
    {
        var line = name + text + id + "_" + detail;
        if (text is " failed to Load " or " failed to show ")
        {
            owner?.Log.Error(line);
        }
        else
        {
            owner?.Log.Line(line);
        }
    }

    private void OnMain(Action work) => owner?.Post(work);
}
