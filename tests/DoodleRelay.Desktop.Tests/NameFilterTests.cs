using DoodleRelay.Desktop.Rendering;
using DoodleRelay.Engine.Fonts;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Lobby;
using DoodleRelay.Game.Save;
using Microsoft.Extensions.Logging.Abstractions;

namespace DoodleRelay.Desktop.Tests;

/// <summary>Player names against the bundled fonts' real coverage: what they draw stays, the rest goes.</summary>
public sealed class NameFilterTests : IDisposable
{
    private readonly FontLibrary fonts = new(Path.Combine(AssetFolder.Resolve(), "fonts"), NullLogger.Instance);

    [Theory]
    [InlineData("Ana", "Ana")]
    [InlineData("😀", "")]
    [InlineData("Ana😀Bo", "AnaBo")]
    [InlineData("👍🏽Kim", "Kim")]
    [InlineData("👨‍👩‍👧 family", " family")]
    [InlineData("ゆき雪", "ゆき雪")]
    [InlineData("김민수", "김민수")]
    [InlineData("Юлия Ёжик", "Юлия Ёжик")]
    [InlineData("Jose\u0301 Mu\u0308ller", "Jose\u0301 Mu\u0308ller")]
    // A mark that hung on a dropped emoji goes with it.
    [InlineData("a😀\u0301b", "ab")]
    // A surrogate pair the CJK face draws stays.
    [InlineData("\U00020B9Fる", "\U00020B9Fる")]
    [InlineData("   ", "   ")]
    [InlineData("\u3000", "\u3000")]
    public void Keeps_what_the_bundled_fonts_draw_and_drops_the_rest(string typed, string kept) =>
        Assert.Equal(kept, NameFilter.KeepDrawable(typed, fonts, FontAsset.Default));

    [Fact]
    public void Half_a_surrogate_pair_is_dropped()
    {
        // Built here: an attribute's string cannot carry half a pair.
        var typed = "x" + '\uD83D' + "y" + '\uDE00';
        Assert.Equal("xy", NameFilter.KeepDrawable(typed, fonts, FontAsset.Default));
    }

    [Theory]
    [InlineData("   ", true)]
    [InlineData("\u3000", true)]
    [InlineData("😀", true)]
    [InlineData("👍🏽Kim", false)]
    public void A_name_of_only_blanks_or_undrawable_characters_is_blank_once_filtered(string typed, bool blank) =>
        Assert.Equal(blank, PlayerName.IsBlank(NameFilter.KeepDrawable(typed, fonts, FontAsset.Default)));

    public void Dispose() => fonts.Dispose();
}
