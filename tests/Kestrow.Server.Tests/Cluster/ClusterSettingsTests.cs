/*
 * Checks how server settings become the address that redirected players are sent to, and that
 * startup settings which give no usable address are refused with a hint.
 */
using Kestrow.Server.Hosting;

namespace Kestrow.Server.Tests.Cluster;

public class ClusterSettingsTests
{
    /// <summary>
    /// A blank advertised address falls back on the bind address, surrounding spaces are dropped,
    /// and a port written in the address wins over the room port: 6000 stays, not 5055.
    /// </summary>
    [Theory]
    [InlineData("", "127.0.0.1", "127.0.0.1:5055")]
    [InlineData("node1.example.org", "0.0.0.0", "node1.example.org:5055")]
    [InlineData("203.0.113.5:6000", "0.0.0.0", "203.0.113.5:6000")]
    [InlineData(" node2.example.org ", "0.0.0.0", "node2.example.org:5055")]
    public void A_redirect_names_the_advertised_host_and_the_room_port_unless_a_forwarded_port_is_given(string advertised, string bind, string expected)
    {
        var s = new ServerSettings { AdvertisedAddress = advertised, Bind = bind };
        Assert.Equal(expected, s.AdvertisedRoomAddress(5055));
    }

    [Fact]
    public void A_node_bound_to_every_address_with_nothing_advertised_is_told_what_to_set()
    {
        var s = new ServerSettings { Bind = "0.0.0.0" };
        var e = Assert.Throws<InvalidOperationException>(() => s.AdvertisedRoomAddress(5055));
        Assert.Contains("--advertise", e.Message);
    }
}
