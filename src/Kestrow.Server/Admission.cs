using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Server.Monitoring;

namespace Kestrow.Server;

/// <summary>Whether a service core takes one more session: its client limit, then its per-address limit.</summary>
internal static class Admission
{
    /// <summary>
    /// True when the session may come in, and then counted against its address; otherwise its link
    /// is closed with the reason and the refusal counted.
    /// </summary>
    public static bool Admit(ISessionLink link, int sessions, int maxSessions, string fullReason,
        AddressCounts byAddress, int maxPerAddress, ServiceMetrics metrics)
    {
        if (sessions >= maxSessions) return Refuse(link, metrics, ServiceMetrics.ServerFull, fullReason);
        if (byAddress.AtLimit(link.Address, maxPerAddress))
            return Refuse(link, metrics, ServiceMetrics.AddressLimit, AddressCounts.TooManyConnections(maxPerAddress));
        byAddress.Add(link.Address);
        return true;
    }

    private static bool Refuse(ISessionLink link, ServiceMetrics metrics, string why, string reason)
    {
        metrics.Refused(why);
        link.Close(DisconnectCause.Rejected, reason);
        return false;
    }
}
