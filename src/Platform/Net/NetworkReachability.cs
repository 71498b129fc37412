/*
 * Tells apart no connection, carrier data and local network access.
 */
namespace BattleKit.Platform.Net;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
