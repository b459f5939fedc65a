namespace Orbitrek.Platform.Ads;

/// <summary>
/// How a full-screen ad ended. Reward and close callbacks travel on different threads and may
/// arrive in either order, so the close also says whether the reward was earned.
/// </summary>
public sealed record AdClosedInfo(bool RewardEarned, bool WatchedToEnd);
