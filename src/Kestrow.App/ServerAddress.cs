/*
 * Splits an address at its last colon into host and port, and explains malformed text through a
 * message.
 */
using System.Globalization;

namespace Kestrow.App;

/// <summary>HOST:PORT as the --server flag takes it.</summary>
public static class ServerAddress
{
    public static bool TryParse(string text, out string host, out int port, out string problem)
    {
        host = "";
        port = 0;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            problem = "write HOST:PORT, e.g. 127.0.0.1:7770";
            return false;
        }
        // Brackets let an IPv6 host contain colons: [::1]:7770 gives ::1 and 7770.
        host = text[..colon].Trim('[', ']');
        // NumberStyles.None takes digits only, so "+80" or " 80" fails.
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            problem = "the port must be a number from 1 to 65535";
            return false;
        }
        problem = "";
        return true;
    }
}
