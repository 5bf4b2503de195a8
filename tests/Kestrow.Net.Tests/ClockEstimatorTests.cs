using Kestrow.Net;

namespace Kestrow.Net.Tests;

public class ClockEstimatorTests
{
    [Fact]
    public void Reads_zero_until_the_first_sample()
    {
        var c = new ClockEstimator();
        Assert.Equal(0, c.ServerTime(123));
        Assert.False(c.IsSynchronised);
    }

    [Fact]
    public void Keeps_the_lowest_round_trip_sample()
    {
        var c = new ClockEstimator();
        // Server is 100 s ahead. Symmetric 10 ms legs, then a sample with a 200 ms queue on the way back.
        c.AddSample(sentAt: 1.000, serverTime: 101.010, receivedAt: 1.020);
        c.AddSample(sentAt: 2.000, serverTime: 102.010, receivedAt: 2.220);
        Assert.Equal(105.0, c.ServerTime(5.0), 6);
        Assert.Equal(0.020, c.BestRoundTrip, 6);
    }
}
