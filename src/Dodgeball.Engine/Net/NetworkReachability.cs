namespace Dodgeball.Engine.Net;

/// <summary>How the device reaches the internet, as the platform reports it.</summary>
internal enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
