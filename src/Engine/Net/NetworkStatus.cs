using System.Net.NetworkInformation;

namespace Engine.Net;

/// <summary>Whether the network can be reached: from the system, unless a test or script switched it.</summary>
public sealed class NetworkStatus
{
    /// <summary>Set to force the answer (the scripted player's "network on|off"); null asks the system.</summary>
    public bool? Override { get; set; }

    public bool IsReachable => Override ?? SystemReachable();

    static bool SystemReachable()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return false; }
    }
}
