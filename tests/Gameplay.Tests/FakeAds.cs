using Orbitrek.Game.Gameplay.Managers;

namespace Orbitrek.Game.Gameplay.Tests;

/// <summary>An ad manager that counts what it was asked to do; its rewarded ad is loaded when told so.</summary>
public sealed class FakeAds : IAdManager
{
    public GameManager? gameManagerRef { get; set; }
    public bool RewardedLoaded { get; set; } = true;
    public int Interstitials { get; private set; }
    public int RewardedShown { get; private set; }
    public int BannersHidden { get; private set; }

    public void HideBanner() => BannersHidden++;
    public void ShowInter() => Interstitials++;
    public bool ShowRewarded(string adName)
    {
        if (!IsRewardedLoaded(adName)) return false;
        RewardedShown++;
        return true;
    }
    public bool IsRewardedLoaded(string adName) => RewardedLoaded && adName == "rewarded";
}
