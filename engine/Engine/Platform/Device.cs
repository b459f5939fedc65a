using System.Net.NetworkInformation;

namespace Orbitrek.Engine;

/// <summary>
/// The phone-like device services on a desktop: vibration is what the window makes of it (a short screen shake,
/// off when the player turned <see cref="ScreenShakeKey"/> off), reachability follows the network adapters.
/// </summary>
public sealed class Device
{
    private readonly ILog _log;

    internal Device(ILog log) => _log = log;

    /// <summary>Setting (int, 1 by default) that turns the desktop's stand-in for vibration on (1) or off (0).</summary>
    public const string ScreenShakeKey = "screenShake";

    /// <summary>Setting (int, 0 by default): 1 asks for less motion: no shake, no flashes, a calmer backdrop.</summary>
    public const string ReduceMotionKey = "reduceMotion";

    /// <summary>What a vibration does: the window shakes its picture; without a window nothing but the count.</summary>
    public Action? VibrateHandler { get; set; }

    /// <summary>Replaces the adapter probe, e.g. in tests or with a platform service.</summary>
    public Func<NetworkReachability>? ReachabilityProbe { get; set; }

    public int VibrateCount { get; private set; }

    public void Vibrate()
    {
        VibrateCount++;
        VibrateHandler?.Invoke();
    }

    public NetworkReachability Reachability
    {
        get
        {
            if (ReachabilityProbe is not null)
            {
                return ReachabilityProbe();
            }

            try
            {
                return NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException ex)
            {
                _log.Error($"Network state unknown: {ex.Message}");
                return NetworkReachability.NotReachable;
            }
        }
    }
}
