/*
 * Checks that a disconnect reason survives encoding, cut to at most 200 UTF-8 bytes without
 * splitting a character.
 */
using Kestrow.Net.Transport;

namespace Kestrow.Net.Tests;

public class DisconnectPayloadTests
{
    [Theory]
    [InlineData("unknown chat application id 'x'", 1)]
    [InlineData("a", 300)]
    [InlineData("aé", 100)]
    [InlineData("名", 100)]
    [InlineData("ab🦊", 50)]
    public void A_long_reason_is_shortened_between_characters_and_still_reads(string piece, int times)
    {
        // 100 times "名" is 300 bytes at 3 bytes each. Byte 200 falls inside the 67th character, so
        // the cut has to come earlier, at 198 or less.
        string reason = string.Concat(Enumerable.Repeat(piece, times));
        var (cause, decoded) = DisconnectPayload.Decode(DisconnectPayload.Encode(DisconnectCause.Rejected, reason));
        Assert.Equal(DisconnectCause.Rejected, cause);
        Assert.NotEmpty(decoded);
        Assert.StartsWith(decoded, reason, StringComparison.Ordinal);
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(decoded) <= 200);
    }
}
