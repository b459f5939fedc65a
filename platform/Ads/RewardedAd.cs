/*
 * Shows a full-screen ad whose reward depends on the countdown having run out before the card
 * closed. Show takes the loaded ad through the base class, then gives the service a closing
 * callback that frees the unit, reads the outcome from the AdShow and posts the reward and close
 * events in the configured order. Showing uses up the loaded ad, so a load must succeed before
 * each show.
 */
namespace Orbitrek.Platform.Ads;

/// <summary>A full-screen ad that grants its reward only when it was watched to the end.</summary>
public sealed class RewardedAd : AdUnit
{
    internal RewardedAd(AdService service, string unitId) : base(service, AdFormat.Rewarded, unitId)
    {
    }

    public event Action<AdReward>? UserEarnedReward;

    public void Show()
    {
        if (!TryBeginShow())
        {
            return;
        }

        Service.Present(this, Service.Options.RewardedSeconds, show =>
        {
            EndShow();
            var earned = show.WatchedToEnd;
            var info = new AdClosedInfo(earned, show.WatchedToEnd);
            var reward = Service.Options.Reward;
            // Read once at the close, so the reward goes to the handlers subscribed at that
            // moment.
            var rewardHandler = UserEarnedReward;
            switch (Service.Options.RewardedOrder)
            {
                case RewardedCallbackOrder.RewardThenClose:
                    // One posted callback raises both events, because two separate posts could
                    // overtake each other; RaiseClosedNow invokes directly for the same reason.
                    Service.Options.Dispatcher.Post(() =>
                    {
                        if (earned)
                        {
                            rewardHandler?.Invoke(reward);
                        }

                        RaiseClosedNow(info);
                    }, Service.ReportHandlerError);
                    break;
                case RewardedCallbackOrder.CloseThenReward:
                    Service.Options.Dispatcher.Post(() =>
                    {
                        RaiseClosedNow(info);
                        if (earned)
                        {
                            rewardHandler?.Invoke(reward);
                        }
                    }, Service.ReportHandlerError);
                    break;
                default:
                    if (earned)
                    {
                        Raise(rewardHandler, reward);
                    }

                    RaiseClosed(info);
                    break;
            }
        });
    }
}
