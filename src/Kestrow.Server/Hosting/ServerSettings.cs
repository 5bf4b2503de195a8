using System.Net;
using System.Security.Cryptography;
using System.Text;
using Kestrow.Net.Chat;
using Kestrow.Net.Wire;
using Microsoft.Extensions.Logging;

namespace Kestrow.Server.Hosting;

/// <summary>The program's settings, bound from appsettings.json, KESTROW_* environment variables and the command line (in rising priority).</summary>
public sealed class ServerSettings
{
    public int Port { get; set; } = 5055;

    /// <summary>UDP port of the chat service, which listens beside the room service.</summary>
    public int ChatPort { get; set; } = 5056;

    /// <summary>
    /// Chat application ids the chat service accepts, separated by commas; clients presenting any other
    /// are refused. Empty turns the chat service off.
    /// </summary>
    public string ChatAppIds { get; set; } = ChatSettings.DefaultAppId;

    /// <summary>TCP port of the dashboard, /metrics and /healthz, on the same address as the services; 0 turns HTTP off.</summary>
    public int HttpPort { get; set; } = 5080;

    public string Bind { get; set; } = "0.0.0.0";
    public string Region { get; set; } = "local";
    public double TickMilliseconds { get; set; } = 1;

    /// <summary>
    /// Room cores: threads that each hold their own rooms on their own UDP port (<see cref="Port"/> and
    /// the ports above it, the chat port skipped). Clients connect to <see cref="Port"/> and are sent to
    /// their room's core. 0 runs one per processor core.
    /// </summary>
    public int RoomCores { get; set; }

    /// <summary>
    /// Players a room core takes before the next core is given new rooms (the places of its open rooms
    /// count, as they will fill); when every core has this many, new rooms go to the least loaded. A busy
    /// core costs less than several idle-ish ones that each wake every tick. At most <see cref="MaxClients"/>;
    /// 0 spreads rooms evenly over the cores.
    /// </summary>
    public int RoomCoreFill { get; set; } = DefaultRoomCoreFill;

    public const int DefaultRoomCoreFill = 500;

    /// <summary>
    /// Milliseconds between sends of relayed state streams (reliable traffic keeps the tick above); 0
    /// sends them every tick. 20 is half the game's stream period: fewer, fuller datagrams for at most 20 ms.
    /// </summary>
    public double StreamFlushMilliseconds { get; set; } = 20;
    public double StatsSeconds { get; set; } = 10;
    /// <summary>
    /// Clients each service (each room core) takes at most. Measured with bench/capacity.sh: on one core
    /// the room service's latency starts to climb past about 800 clients of the game's traffic, so the
    /// default stays below.
    /// </summary>
    public int MaxClients { get; set; } = 600;

    /// <summary>
    /// Mean work of one service tick, over a second, above which a service refuses new clients until it
    /// keeps up again; 0 never refuses.
    /// </summary>
    public double TickBudgetMilliseconds { get; set; } = 2;

    /// <summary>Per network address: connections to each service, rooms made, chat channels made (0 = no limit).</summary>
    public int MaxClientsPerAddress { get; set; } = 16;
    public int MaxRoomsPerAddress { get; set; } = 8;
    public int MaxChatChannelsPerAddress { get; set; } = 32;

    /// <summary>Where the server keeps what outlives a run (the chat ticket secret); empty means the user's data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>
    /// Signs the chat tickets the room service gives its sessions (at least 16 characters); give every
    /// node of one deployment the same. Empty: a secret generated at first start and kept in <see cref="DataFolder"/>.
    /// </summary>
    public string ChatTicketSecret { get; set; } = "";

    /// <summary>How long a chat ticket is good for; the room service renews it at half that.</summary>
    public double ChatTicketMinutes { get; set; } = 10;

    public const string TicketSecretFile = "chat-ticket.secret";

    /// <summary>
    /// Membership of a cluster of nodes that share one lobby: empty runs this node alone; "redis" finds the
    /// other nodes through <see cref="ClusterRedis"/>; "localhost" is for several nodes on one machine.
    /// </summary>
    public string Cluster { get; set; } = "";

    /// <summary>Nodes with the same cluster id (and membership store) form one cluster.</summary>
    public string ClusterId { get; set; } = "kestrow";

    /// <summary>Redis connection string of the membership table, e.g. redis.internal:6379.</summary>
    public string ClusterRedis { get; set; } = "";

    /// <summary>
    /// How players and other nodes reach this node: a host name or IP, optionally with the room port
    /// (host:port) when a forwarder changes it. Needed in a cluster unless <see cref="Bind"/> names one address.
    /// </summary>
    public string AdvertisedAddress { get; set; } = "";

    /// <summary>TCP port the nodes of a cluster talk to each other on.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>A new room goes to the least loaded node once the asking node has this many more players (0: always the least loaded).</summary>
    public int ClusterPlacementMargin { get; set; } = 50;

    /// <summary>Seconds without a heartbeat after which a node counts as dead and its rooms leave the lobby.</summary>
    public double ClusterNodeTimeoutSeconds { get; set; } = 5;

    /// <summary>With "localhost" membership: the silo port of the node the others join through.</summary>
    public int ClusterPrimaryPort { get; set; } = 11111;

    public string DataFolderPath()
    {
        if (DataFolder.Length > 0) return Path.GetFullPath(DataFolder);
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (root.Length == 0) throw new InvalidOperationException("there is no user data folder here; set DataFolder (--data-folder) to where the server may keep its files");
        return Path.Combine(root, "kestrow-server");
    }

    /// <summary>
    /// The chat ticket signer both services share: from <see cref="ChatTicketSecret"/>, else from the data
    /// folder, where it is made at first start (readable by this user only). The secret itself is never logged.
    /// </summary>
    public ChatTickets LoadChatTickets(ILogger log)
    {
        if (ChatTicketMinutes is <= 0 or > 7 * 24 * 60) throw new InvalidOperationException("ChatTicketMinutes must be above 0 and at most a week");
        var lifetime = TimeSpan.FromMinutes(ChatTicketMinutes);
        if (ChatTicketSecret.Length > 0)
        {
            var bytes = Encoding.UTF8.GetBytes(ChatTicketSecret);
            if (bytes.Length < ChatTickets.MinSecretBytes)
                throw new InvalidOperationException($"ChatTicketSecret must be at least {ChatTickets.MinSecretBytes} characters; leave it empty to have one generated");
            log.LogInformation("Chat tickets are signed with the secret from the settings");
            return new ChatTickets(bytes, lifetime);
        }
        string path = Path.Combine(DataFolderPath(), TicketSecretFile);
        if (TryCreateSecret(path))
            log.LogInformation("Chat tickets are signed with a new secret, kept in {Path}", path);
        else
            log.LogInformation("Chat tickets are signed with the secret kept in {Path}", path);
        return new ChatTickets(ReadSecret(path), lifetime);
    }

    /// <summary>Writes a new secret unless the file exists; false when it did (another service may have just made it).</summary>
    private static bool TryCreateSecret(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var file = new FileStream(path, options);
            file.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(RandomNumberGenerator.GetBytes(ChatTickets.NewSecretBytes)) + "\n"));
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"cannot keep the chat ticket secret in {path}: {e.Message}; set DataFolder (--data-folder) to a folder the server may write", e);
        }
    }

    private static byte[] ReadSecret(string path)
    {
        string text;
        try { text = File.ReadAllText(path).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"cannot read the chat ticket secret in {path}: {e.Message}", e);
        }
        var bytes = new byte[text.Length];
        if (!Convert.TryFromBase64String(text, bytes, out int n) || n < ChatTickets.MinSecretBytes)
            throw new InvalidOperationException($"the chat ticket secret in {path} is damaged; delete the file and a new one is made at the next start");
        return bytes[..n];
    }

    /// <summary>The room service's address as a redirect names it.</summary>
    /// <param name="offset">The room core's port less <see cref="Port"/>: a forwarded port in <see cref="AdvertisedAddress"/> moves with it.</param>
    public string AdvertisedRoomAddress(int roomPort, int offset = 0) =>
        $"{AdvertisedHost()}:{(SplitAdvertised().Port is int forwarded ? forwarded + offset : roomPort)}";

    /// <summary>
    /// Where a client on one room core is sent to reach another core of this process: the advertised
    /// host when there is one, else no host at all, which a client reads as the host it is talking to.
    /// </summary>
    public string CoreAddress(int roomPort, int offset) =>
        AdvertisedAddress.Trim().Length > 0 ? AdvertisedRoomAddress(roomPort, offset) : $":{roomPort}";

    public const int MaxRoomCores = 256;

    /// <summary>How many room cores to run: <see cref="RoomCores"/>, or the processor count for 0.</summary>
    public int RoomCoreCount() => RoomCores switch
    {
        0 => Environment.ProcessorCount,
        >= 1 and <= MaxRoomCores => RoomCores,
        _ => throw new InvalidOperationException($"RoomCores {RoomCores} must be from 1 to {MaxRoomCores}, or 0 for one per processor core ({Environment.ProcessorCount} here)"),
    };

    /// <summary>The fill mark of the room cores, checked against the per-core client limit.</summary>
    public int RoomCoreFillMark()
    {
        if (RoomCoreFill < 0 || RoomCoreFill > MaxClients)
            throw new InvalidOperationException(
                $"RoomCoreFill {RoomCoreFill} must be from 0 (spread rooms evenly) to MaxClients ({MaxClients}): a core takes no more clients than that");
        return RoomCoreFill;
    }

    /// <summary>
    /// The UDP port of each room core: <see cref="Port"/> and the ones above it, skipping the chat port;
    /// all 0 (any free port) when <see cref="Port"/> is 0.
    /// </summary>
    public int[] RoomCorePorts(int count)
    {
        var ports = new int[count];
        if (Port == 0) return ports;
        int next = Port;
        for (int i = 0; i < count; i++)
        {
            if (i > 0 && ChatAppIds.Trim().Length > 0 && next == ChatPort) next++;
            if (next > 65535)
                throw new InvalidOperationException($"{count} room cores from UDP port {Port} run past port 65535; use a lower --port or fewer --room-cores");
            ports[i] = next++;
        }
        return ports;
    }

    /// <summary>The ports as an operator reads them: runs of consecutive ports as ranges.</summary>
    public static string DescribePorts(IReadOnlyList<int> ports)
    {
        var parts = new List<string>();
        for (int i = 0; i < ports.Count;)
        {
            int j = i;
            while (j + 1 < ports.Count && ports[j + 1] == ports[j] + 1) j++;
            parts.Add(j == i ? $"{ports[i]}" : $"{ports[i]}-{ports[j]}");
            i = j + 1;
        }
        return string.Join(", ", parts);
    }

    /// <summary>The host of <see cref="AdvertisedAddress"/>, or the bound address when that is one address.</summary>
    public string AdvertisedHost()
    {
        var (host, _) = SplitAdvertised();
        if (host.Length > 0) return host;
        var bind = BindAddress();
        if (bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any))
            throw new InvalidOperationException(
                "a cluster node must say how players reach it: set AdvertisedAddress (--advertise HOST) or bind to one address with --bind");
        return bind.ToString();
    }

    private (string Host, int? Port) SplitAdvertised()
    {
        string a = AdvertisedAddress.Trim();
        int colon = a.LastIndexOf(':');
        if (colon > 0 && int.TryParse(a[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535)
            return (a[..colon], port);
        return (a, null);
    }

    public IPAddress BindAddress() =>
        IPAddress.TryParse(Bind, out var bind)
            ? bind
            : throw new InvalidOperationException($"--bind '{Bind}' is not an IP address; use e.g. 0.0.0.0 or 127.0.0.1");

    public TimeSpan TickBudget() =>
        TickBudgetMilliseconds >= 0 && double.IsFinite(TickBudgetMilliseconds)
            ? TimeSpan.FromMilliseconds(TickBudgetMilliseconds)
            : throw new InvalidOperationException($"TickBudgetMilliseconds {TickBudgetMilliseconds} must be 0 (never refuse) or more");

    public static void CheckPort(int port, string option)
    {
        if (port is < 0 or > 65535) throw new InvalidOperationException($"{option} {port} is not a UDP port (0-65535)");
    }

    /// <summary>The accepted chat application ids; throws naming the bad one.</summary>
    public HashSet<string> ChatAppIdSet()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in ChatAppIds.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Names.IsValid(raw))
                throw new InvalidOperationException(
                    $"--chat-app-ids: '{raw}' is not a chat application id (1-{WireLimits.MaxNameLength} printable characters, commas between ids)");
            ids.Add(raw);
        }
        return ids;
    }
}
