/*
 * Checks how ServerSettings turns raw settings into the values room cores run with: ports, core
 * count, fill mark, redirect address and the text for the log. Nothing is started or bound; each
 * test fills in a settings object and calls one method on it. Settings that cannot work must throw
 * an InvalidOperationException.
 */
using Kestrow.Server.Hosting;

namespace Kestrow.Server.Tests.Cores;

public class RoomCoreSettingsTests
{
    /// <summary>
    /// The chat port is stepped over only when chat has app ids: 5055 with four cores gives 5055,
    /// 5057, 5058, 5059, but without ids 5056 is used. Port 0 stays 0 for every core, so the system
    /// picks each one.
    /// </summary>
    [Theory]
    [InlineData(5055, 5056, "kestrow-lobby", 4, new[] { 5055, 5057, 5058, 5059 })]
    [InlineData(5055, 5056, "", 3, new[] { 5055, 5056, 5057 })]
    [InlineData(6000, 5056, "kestrow-lobby", 2, new[] { 6000, 6001 })]
    [InlineData(0, 5056, "kestrow-lobby", 3, new[] { 0, 0, 0 })]
    [InlineData(5055, 5056, "kestrow-lobby", 1, new[] { 5055 })]
    public void Room_cores_take_the_ports_from_the_room_port_upward_and_step_over_the_chat_port(
        int port, int chatPort, string appIds, int cores, int[] expected)
    {
        var s = new ServerSettings { Port = port, ChatPort = chatPort, ChatAppIds = appIds };
        Assert.Equal(expected, s.RoomCorePorts(cores));
    }

    [Fact]
    public void Cores_that_would_run_past_the_last_port_are_refused_with_what_to_change()
    {
        // Three cores from 65534 would need 65536, one past the last UDP port.
        var e = Assert.Throws<InvalidOperationException>(() => new ServerSettings { Port = 65534, ChatAppIds = "" }.RoomCorePorts(3));
        Assert.Contains("--room-cores", e.Message);
    }

    /// <summary>
    /// In the expected column -1 stands for the processor count of the machine running the test,
    /// and null for a refusal.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 1)]
    [InlineData(12, 12)]
    [InlineData(-1, null)]
    [InlineData(ServerSettings.MaxRoomCores + 1, null)]
    public void The_core_count_is_the_setting_or_the_processor_count(int setting, int? expected)
    {
        var s = new ServerSettings { RoomCores = setting };
        if (expected is null) Assert.Throws<InvalidOperationException>(() => s.RoomCoreCount());
        else Assert.Equal(expected == -1 ? Environment.ProcessorCount : expected, s.RoomCoreCount());
    }

    [Theory]
    [InlineData(0, 600, true)]
    [InlineData(500, 600, true)]
    [InlineData(600, 600, true)]
    [InlineData(601, 600, false)]
    [InlineData(-1, 600, false)]
    public void The_fill_mark_is_at_most_what_a_core_admits(int fill, int maxClients, bool accepted)
    {
        var s = new ServerSettings { RoomCoreFill = fill, MaxClients = maxClients };
        if (accepted) Assert.Equal(fill, s.RoomCoreFillMark());
        else Assert.Contains("MaxClients (600)", Assert.Throws<InvalidOperationException>(() => s.RoomCoreFillMark()).Message);
    }

    /// <summary>
    /// With a port in the advertised address the offset is added to it, 7000 + 3 = 7003, and the
    /// core's own port 5058 is not used.
    /// </summary>
    [Theory]
    // Nothing advertised: the client stays on the host it reached the front door at.
    [InlineData("", 5058, 3, ":5058")]
    [InlineData("play.example.org", 5058, 3, "play.example.org:5058")]
    // A forwarder's port moves with the core.
    [InlineData("play.example.org:7000", 5058, 3, "play.example.org:7003")]
    public void A_core_is_named_in_redirects_by_the_advertised_host_and_its_port(string advertised, int port, int offset, string expected)
    {
        var s = new ServerSettings { AdvertisedAddress = advertised };
        Assert.Equal(expected, s.CoreAddress(port, offset));
    }

    /// <summary>
    /// Only neighbours that rise by one are joined, and the given order is kept: 40007 stays before
    /// 40003.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5055 }, "5055")]
    [InlineData(new[] { 5055, 5057, 5058, 5059 }, "5055, 5057-5059")]
    [InlineData(new[] { 40001, 40007, 40003 }, "40001, 40007, 40003")]
    public void Ports_are_logged_as_ranges(int[] ports, string expected) => Assert.Equal(expected, ServerSettings.DescribePorts(ports));
}
