/*
 * Checks the text form of LanMessage in both directions: what ToBytes writes must read back equal,
 * and Read must return null with a reason for a packet it does not accept.
 */
using System.Text;
using DoodleRelay.Desktop.Platform;

namespace DoodleRelay.Desktop.Tests;

/// <summary>The lines games and services exchange on the local network, and what is refused of them.</summary>
public sealed class LanMessageTests
{
    [Fact]
    public void An_ask_and_an_answer_read_back_as_written()
    {
        Assert.Equal(LanMessage.Ask, LanMessage.Read(LanMessage.Ask.ToBytes(), out _));
        Assert.Equal(LanMessage.Here(5290, "1"), LanMessage.Read(LanMessage.Here(5290, "1").ToBytes(), out _));
    }

    /// <summary>
    /// Each case spoils the good line "doodle-relay-lan 1 here 5290 1" in one way. Ports 0 and
    /// 65536 lie just outside 1 to 65535, and the 17-digit version is too long. A double space
    /// makes the format field empty, hence "format , not 1".
    /// </summary>
    [Theory]
    [InlineData("doodle-relay-lan 1 here 0 1", "malformed")]
    [InlineData("doodle-relay-lan 1 here 65536 1", "malformed")]
    [InlineData("doodle-relay-lan 1 here -5 1", "malformed")]
    [InlineData("doodle-relay-lan 1 here 52a0 1", "malformed")]
    [InlineData("doodle-relay-lan 1 here 5290", "malformed")]
    [InlineData("doodle-relay-lan 1 here 5290 1 more", "malformed")]
    [InlineData("doodle-relay-lan 1 here 5290 12345678901234567", "malformed")]
    [InlineData("doodle-relay-lan 1 tell", "malformed")]
    [InlineData("doodle-relay-lan 2 ask", "format 2, not 1")]
    [InlineData("doodle-relay-lan  1 ask", "format , not 1")]
    [InlineData("M-SEARCH * HTTP/1.1", "not ours")]
    [InlineData("", "not ours")]
    [InlineData("doodle-relay-lan 1 ask\n", "not a line of plain text")]
    public void A_packet_that_is_not_one_of_ours_is_refused_with_its_reason(string text, string problem)
    {
        Assert.Null(LanMessage.Read(Encoding.UTF8.GetBytes(text), out var why));
        Assert.Equal(problem, why);
    }

    [Fact]
    public void A_packet_longer_than_ours_is_refused_unread()
    {
        // The text before the digits is 29 bytes, so the packet is MaxBytes + 29 long, and the
        // reason must quote that length.
        var packet = Encoding.ASCII.GetBytes("doodle-relay-lan 1 here 5290 " + new string('1', LanMessage.MaxBytes));

        Assert.Null(LanMessage.Read(packet, out var why));
        Assert.StartsWith($"{packet.Length} bytes", why, StringComparison.Ordinal);
    }
}
