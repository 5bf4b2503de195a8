using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Kestrow.Loadgen;

/// <summary>
/// Finds the IPv4 socket under a manual-mode manager, so a worker can sleep until one of its clients
/// has something to read. The transport does not expose it; this tool is the only place that needs it.
/// </summary>
internal static class SocketOf
{
    public static Socket Manager(LiteNetManager manager)
    {
        for (var t = manager.GetType(); t is not null; t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType == typeof(Socket) && f.GetValue(manager) is Socket { AddressFamily: AddressFamily.InterNetwork } s)
                    return s;
            }
        }
        throw new InvalidOperationException("the transport's IPv4 socket was not found; the load generator cannot wait on it");
    }

    public static Socket Field(object owner, string field)
    {
        var f = owner.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException($"{owner.GetType().Name} has no field {field}");
        return Manager((LiteNetManager)f.GetValue(owner)!);
    }
}
