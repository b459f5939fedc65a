using Orbitrek.Platform.Threading;

namespace Orbitrek.Platform.Ads;

/// <summary>Settings and test hooks of the desktop ad service.</summary>
public sealed class AdServiceOptions
{
    /// <summary>Every load answers "No fill" (a setting, so the game's no-ad paths can be played).</summary>
    public bool FailLoads { get; set; }

    /// <summary>Time a load takes before its callback; zero answers as soon as a pool thread is free.</summary>
    public TimeSpan LoadLatency { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Test hook: return an error to fail that load (unit id, format), or null to fill it.</summary>
    public Func<string, AdFormat, AdError?>? LoadHook { get; set; }

    /// <summary>Test hook: return an error to fail that show (unit id, format), or null to show it.</summary>
    public Func<string, AdFormat, AdError?>? ShowHook { get; set; }

    public RewardedCallbackOrder RewardedOrder { get; set; } = RewardedCallbackOrder.Unordered;

    /// <summary>Seconds an interstitial runs before it can be closed.</summary>
    public int InterstitialSeconds { get; set; } = 5;

    /// <summary>Seconds a rewarded ad must run to earn its reward.</summary>
    public int RewardedSeconds { get; set; } = 10;

    public AdReward Reward { get; set; } = new("continue", 1);

    public CallbackDispatcher Dispatcher { get; set; } = CallbackDispatcher.ThreadPool;

    public TimeProvider Clock { get; set; } = TimeProvider.System;
}
