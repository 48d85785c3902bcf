/*
 * Checks the static code trail of RoomDebug, which each test empties before adding to it.
 */
using DoodleRelay.Game.Online;

namespace DoodleRelay.Game.Tests.Online;

public sealed class RoomDebugTests
{
    /// <summary>
    /// "-22++9" loses its second 2 and second plus, while seventeen different codes lose their two
    /// oldest. Alternating codes aren't repeats and count in full.
    /// </summary>
    [Theory]
    [InlineData("-2+98", "-2+98")]
    [InlineData("-22++9", "-2+9")]
    [InlineData("0123456789ABCDEFG", "23456789ABCDEFG")]
    [InlineData("7272727272727272", "272727272727272")]
    public void The_trail_keeps_the_last_fifteen_codes_without_back_to_back_repeats(string added, string kept)
    {
        RoomDebug.ClearErr();

        foreach (var c in added)
        {
            RoomDebug.AddErr(c.ToString());
        }

        Assert.Equal(kept, RoomDebug.GetClearErr());
        Assert.Equal("", RoomDebug.GetClearErr());
    }

    [Fact]
    public void A_number_code_goes_in_as_its_decimal_text()
    {
        RoomDebug.ClearErr();

        RoomDebug.AddErr(32758);

        Assert.Equal("32758", RoomDebug.GetClearErr());
    }
}
