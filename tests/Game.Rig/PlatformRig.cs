using Orbitrek.Engine;
using Orbitrek.Game.Frontend;
using Orbitrek.Game.Frontend.Ads;
using Orbitrek.Platform.Ads;

namespace Orbitrek.Game.Rig;

/// <summary>The desktop services and managers of a launch on a test host, answering on pool threads at once.</summary>
public static class PlatformRig
{
    public static PlatformServices Add(GameHost host, string folder, Action<AdServiceOptions>? ads = null, Action<PlatformSetupOptions>? more = null)
    {
        var options = new PlatformSetupOptions
        {
            DataDirectory = folder,
            Latency = TimeSpan.Zero,
            ConfigureAds = ads,
            DesktopNotifications = new Orbitrek.Platform.Notifications.DBus.FreedesktopNotificationSink(address: ""),
        };
        more?.Invoke(options);
        return PlatformSetup.Create(host, options);
    }

    public static HouseAdCard Card(GameHost host) => host.FindComponent<HouseAdCard>()!;
}
