/*
 * Network states; Device's own adapter check never returns the carrier value.
 */
namespace Orbitrek.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
