namespace Vorn.Engine.Platform;

/// <summary>How the internet can be reached; the numbers are what the scripts see.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
