namespace Dodgeball.Engine.Net;

/// <summary>
/// Whether the device reports internet reachability. A desktop is taken to be on its local network;
/// tests and the offline run switch it off, and then requests fail as they would on a device without
/// a connection.
/// </summary>
public sealed class Reachability
{
    /// <summary>Set to make the device report no reachability.</summary>
    public bool IsSwitchedOff { get; set; }

    internal NetworkReachability InternetReachability =>
        IsSwitchedOff ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>True when the device reports any reachability (carrier or local network).</summary>
    public bool IsReachable => InternetReachability != NetworkReachability.NotReachable;
}
