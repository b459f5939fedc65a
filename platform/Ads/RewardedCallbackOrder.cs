namespace Orbitrek.Platform.Ads;

/// <summary>The order in which a watched rewarded ad reports its reward and its close.</summary>
public enum RewardedCallbackOrder
{
    /// <summary>Two independent callbacks on pool threads, as real SDKs do: either may come first.</summary>
    Unordered = 0,
    RewardThenClose = 1,
    CloseThenReward = 2,
}
