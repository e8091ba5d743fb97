/*
 * Names the kinds of connection that Application's reachability provider reports.
 */
namespace Platform;

public enum NetworkReachability
{
    NotReachable,
    /// <summary>
    /// Application's default interface query never returns this.
    /// </summary>
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
