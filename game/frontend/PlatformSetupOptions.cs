using Orbitrek.Platform.Ads;
using Orbitrek.Platform.Notifications;
using Orbitrek.Platform.Threading;

namespace Orbitrek.Game.Frontend;

/// <summary>How the desktop services of one launch are made: folders, ad units, failure settings, clock.</summary>
public sealed class PlatformSetupOptions
{
    /// <summary>Folder of the store's ledger and the notification schedule; the settings folder when null.</summary>
    public string? DataDirectory { get; set; }

    public string BannerId { get; set; } = "orbitrek-house/banner";
    public string InterstitialId { get; set; } = "orbitrek-house/interstitial";
    public string RewardedId { get; set; } = "orbitrek-house/rewarded";

    /// <summary>Replace the unit ids by the published test units.</summary>
    public bool IsTest { get; set; }

    /// <summary>Every ad load answers "No fill".</summary>
    public bool AdsNoFill { get; set; }

    /// <summary>The store can't be reached.</summary>
    public bool StoreUnavailable { get; set; }

    /// <summary>How long the services take to answer; tests use zero.</summary>
    public TimeSpan Latency { get; set; } = TimeSpan.FromMilliseconds(250);

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public CallbackDispatcher Dispatcher { get; set; } = CallbackDispatcher.ThreadPool;

    /// <summary>Test hooks and settings of the ad service beyond the ones above.</summary>
    public Action<AdServiceOptions>? ConfigureAds { get; set; }

    /// <summary>The desktop's notification service; null looks for one on the session bus.</summary>
    public INotificationSink? DesktopNotifications { get; set; }
}
