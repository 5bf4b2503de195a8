/*
 * Checks that a send time cut down to 32-bit milliseconds can be restored. The stamp loses whole
 * multiples of Wrap, and ToSeconds puts them back with the help of the reader's own clock, which
 * may be behind the sender's.
 */
using Kestrow.Net.Wire;

namespace Kestrow.Net.Tests;

public class StreamTimeTests
{
    /// <summary>32-bit milliseconds wrap here, after 49.7 days of network time.</summary>
    private const double Wrap = 4_294_967.296;

    public static TheoryData<string, double, double> Cases => new()
    {
        { "a packet of a moment ago", 10.000, 10.050 },
        { "a packet stamped a little ahead of the reader's clock", 10.050, 10.000 },
        { "sent before the wrap, read before it", Wrap - 0.010, Wrap - 0.001 },
        { "sent after the wrap, read before it", Wrap + 0.004, Wrap - 0.003 },
        { "sent before the wrap, read after it", Wrap - 0.010, Wrap + 0.020 },
        { "sent after the wrap, read after it", Wrap + 0.010, Wrap + 0.020 },
        { "a packet from days ago, across the wrap", Wrap - 3 * 86_400, Wrap + 86_400 },
        { "the second wrap", 2 * Wrap + 0.002, 2 * Wrap - 0.002 },
        { "a reader not yet synchronised, near 0", 5.250, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stamp_reads_as_the_time_it_was_sent(string what, double sentAt, double readerNow)
    {
        // Sent at Wrap + 0.004, the stamp is just 4; read at Wrap - 0.003, it must become Wrap +
        // 0.004 and not 0.004.
        double read = StreamTime.ToSeconds(StreamTime.ToMilliseconds(sentAt), readerNow);
        Assert.True(Math.Abs(read - sentAt) <= 0.0005, $"{what}: sent at {sentAt}, read as {read}");
    }

    [Fact]
    public void The_stamp_wraps_at_32_bits_of_milliseconds()
    {
        // The last millisecond before the wrap gives the largest stamp, and the next one starts
        // again at 0.
        Assert.Equal(uint.MaxValue, StreamTime.ToMilliseconds(Wrap - 0.001));
        Assert.Equal(0u, StreamTime.ToMilliseconds(Wrap));
        Assert.Equal(1_234u, StreamTime.ToMilliseconds(1.2344));
    }
}
