namespace Orbitrek.Platform.Ads;

/// <summary>A full-screen ad that can be closed once its countdown has run out.</summary>
public sealed class InterstitialAd : AdUnit
{
    internal InterstitialAd(AdService service, string unitId) : base(service, AdFormat.Interstitial, unitId)
    {
    }

    /// <summary>Shows the loaded ad; without one, <see cref="AdUnit.FailedToShow"/> is raised.</summary>
    public void Show()
    {
        if (!TryBeginShow())
        {
            return;
        }

        Service.Present(this, Service.Options.InterstitialSeconds, show =>
        {
            EndShow();
            RaiseClosed(new AdClosedInfo(RewardEarned: false, WatchedToEnd: show.WatchedToEnd));
        });
    }
}
