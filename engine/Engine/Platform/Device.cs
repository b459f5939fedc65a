using System.Net.NetworkInformation;

namespace Orbitrek.Engine;

/// <summary>The phone-like device services on a desktop: vibration becomes a log line, reachability follows the network adapters.</summary>
public sealed class Device
{
    private readonly ILog _log;

    internal Device(ILog log) => _log = log;

    /// <summary>Replaces the desktop vibration (a log line), e.g. with a gamepad rumble.</summary>
    public Action? VibrateHandler { get; set; }

    /// <summary>Replaces the adapter probe, e.g. in tests or with a platform service.</summary>
    public Func<NetworkReachability>? ReachabilityProbe { get; set; }

    public int VibrateCount { get; private set; }

    public void Vibrate()
    {
        VibrateCount++;
        if (VibrateHandler is not null) VibrateHandler();
        else _log.Line("Vibrate");
    }

    public NetworkReachability Reachability
    {
        get
        {
            if (ReachabilityProbe is not null) return ReachabilityProbe();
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
