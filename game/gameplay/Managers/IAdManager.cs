namespace Orbitrek.Game.Gameplay.Managers;

/// <summary>What the game scene asks of the cross-scene ad manager.</summary>
public interface IAdManager
{
    /// <summary>The run controller the ad callbacks report to (retry or game over).</summary>
    GameManager? gameManagerRef { get; set; }

    void HideBanner();
    void ShowInter();
    /// <summary>Shows the rewarded ad of that name; false when none is loaded, and nothing was shown.</summary>
    bool ShowRewarded(string adName);

    /// <summary>True when the rewarded ad of that name is loaded and can be shown now.</summary>
    bool IsRewardedLoaded(string adName);
}
