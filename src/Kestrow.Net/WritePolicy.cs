using Kestrow.Net.Wire;

namespace Kestrow.Net;

/// <summary>
/// The rules a game registers with the room service when it creates a room: per property key who
/// may write it, who may open or close the room, and which calls only the controlling client or
/// the master may send. The service enforces them; a write or call that breaks one is refused
/// there and never reaches the other clients. Unlisted keys and calls follow the defaults.
/// </summary>
public sealed class WritePolicy
{
    public WriteRule RoomDefault { get; set; } = WriteRule.Anyone;
    public WriteRule PlayerDefault { get; set; } = WriteRule.Anyone;
    /// <summary>Open and visible flags.</summary>
    public WriteRule RoomFlags { get; set; } = WriteRule.Anyone;

    public Dictionary<string, WriteRule> RoomKeys { get; } = new(StringComparer.Ordinal);
    /// <summary>Keys that start with one of these (per-index keys such as "NextWeaponSpawn12"); the longest prefix wins.</summary>
    public Dictionary<string, WriteRule> RoomKeyPrefixes { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, WriteRule> PlayerKeys { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, WriteRule> Calls { get; } = new(StringComparer.Ordinal);

    /// <summary>Anyone may do anything: what a room created without rules gets.</summary>
    public static WritePolicy Open => new();

    public bool IsOpen => RoomDefault == WriteRule.Anyone && PlayerDefault == WriteRule.Anyone && RoomFlags == WriteRule.Anyone
        && RoomKeys.Count == 0 && RoomKeyPrefixes.Count == 0 && PlayerKeys.Count == 0 && Calls.Count == 0;

    public WriteRule ForRoomKey(string key)
    {
        if (RoomKeys.TryGetValue(key, out var rule)) return rule;
        int best = -1;
        rule = RoomDefault;
        foreach (var (prefix, r) in RoomKeyPrefixes)
            if (prefix.Length > best && key.StartsWith(prefix, StringComparison.Ordinal)) (best, rule) = (prefix.Length, r);
        return rule;
    }

    public WriteRule ForPlayerKey(string key) => PlayerKeys.TryGetValue(key, out var rule) ? rule : PlayerDefault;

    public WriteRule ForCall(string method) => Calls.TryGetValue(method, out var rule) ? rule : WriteRule.Anyone;

    // ---- wire ---------------------------------------------------------------------------------

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)RoomDefault);
        w.WriteByte((byte)PlayerDefault);
        w.WriteByte((byte)RoomFlags);
        foreach (var rules in new[] { RoomKeys, RoomKeyPrefixes, PlayerKeys, Calls })
        {
            w.WriteVarUInt((uint)rules.Count);
            foreach (var (name, rule) in rules)
            {
                w.WriteString(name);
                w.WriteByte((byte)rule);
            }
        }
    }

    /// <summary>Reads a policy strictly: unknown rules, bad names and oversized lists fail the reader.</summary>
    public static WritePolicy Read(ref WireReader r)
    {
        var p = new WritePolicy
        {
            RoomDefault = ReadRule(ref r),
            PlayerDefault = ReadRule(ref r),
            RoomFlags = ReadRule(ref r),
        };
        foreach (var rules in new[] { p.RoomKeys, p.RoomKeyPrefixes, p.PlayerKeys, p.Calls })
        {
            int n = r.ReadCount(WireLimits.MaxTableEntries, 2);
            for (int i = 0; i < n && r.Ok; i++)
            {
                string name = r.ReadName("write policy name");
                var rule = ReadRule(ref r);
                if (r.Ok) rules[name] = rule;
            }
        }
        return p;
    }

    private static WriteRule ReadRule(ref WireReader r)
    {
        byte b = r.ReadByte();
        if (b > (byte)WriteRule.ControllerOnly) r.Fail($"unknown write rule {b}");
        return (WriteRule)b;
    }
}
