using Orbitrek.Engine;
using Orbitrek.Platform.Ads;
using Orbitrek.Platform.Notifications;
using Orbitrek.Platform.Purchases;

namespace Orbitrek.Game.Frontend;

/// <summary>
/// The desktop services that stand in for the phone SDKs, one set per launch, registered on the host
/// so the cross-scene managers find them. Their callbacks arrive on pool threads; the managers bring
/// them back to the main thread through the host's <see cref="GameHost.MainThread"/>.
/// </summary>
public sealed class PlatformServices
{
    /// <param name="store">The test store; null in an edition that sells nothing.</param>
    public PlatformServices(AdService ads, TestStore? store, LocalNotificationCenter notifications, TimeProvider? clock = null)
    {
        Clock = clock ?? TimeProvider.System;
        Ads = ads ?? throw new ArgumentNullException(nameof(ads));
        Store = store;
        Notifications = notifications ?? throw new ArgumentNullException(nameof(notifications));
    }

    public AdService Ads { get; }
    /// <summary>Null when this build sells nothing (see <see cref="Purchases.StoreEdition"/>).</summary>
    public TestStore? Store { get; }
    public LocalNotificationCenter Notifications { get; }

    /// <summary>The wall clock notifications are scheduled by (UTC).</summary>
    public TimeProvider Clock { get; }

    /// <summary>The listener the store was initialised with; set once per launch, by the first purchase manager to start.</summary>
    public IStoreListener? StoreListener { get; set; }

    public static PlatformServices? Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<PlatformServices>();
    }
}
