/*
 * Checks how a device culture becomes one of the game's languages, first through LangResolver
 * alone and then through a started master manager. The second test shows that the resolved
 * language sets both the system and the native language and picks the text table.
 */
using System.Globalization;
using DoodleRelay.Game.Content;

namespace DoodleRelay.Game.Tests.Content;

public class LangResolverTests
{
    /// <summary>
    /// For Chinese an explicit script wins over the region, so zh-Hans-HK is Zh_cn although zh-HK
    /// is Zh_tw, and bare zh reads as Zh_tw. Unlisted languages and the invariant culture ("") give
    /// En.
    /// </summary>
    [Theory]
    [InlineData("ja-JP", Lang.Ja)]
    [InlineData("ja", Lang.Ja)]
    [InlineData("ko-KR", Lang.Ko)]
    [InlineData("zh", Lang.Zh_tw)]
    [InlineData("zh-Hans", Lang.Zh_cn)]
    [InlineData("zh-CN", Lang.Zh_cn)]
    [InlineData("zh-SG", Lang.Zh_cn)]
    [InlineData("zh-Hans-HK", Lang.Zh_cn)]
    [InlineData("zh-Hant", Lang.Zh_tw)]
    [InlineData("zh-TW", Lang.Zh_tw)]
    [InlineData("zh-HK", Lang.Zh_tw)]
    [InlineData("zh-MO", Lang.Zh_tw)]
    [InlineData("pt-BR", Lang.Pt)]
    [InlineData("pt-PT", Lang.Pt)]
    [InlineData("ru-RU", Lang.Ru)]
    [InlineData("en-US", Lang.En)]
    [InlineData("fr-FR", Lang.En)]
    [InlineData("fr", Lang.En)]
    [InlineData("", Lang.En)]
    public void Device_languages_map_to_the_game_languages(string culture, Lang expected) =>
        Assert.Equal(expected, LangResolver.FromCulture(CultureInfo.GetCultureInfo(culture)));

    [Theory]
    [InlineData("zh", Lang.Zh_tw, "繁體")]
    [InlineData("zh-Hans", Lang.Zh_cn, "简体")]
    [InlineData("fr-FR", Lang.En, "English")]
    public void Initialize_takes_both_languages_from_the_device(string culture, Lang expected, string hello)
    {
        // Each expected language needs a table here, because GetText does not fall back to another
        // language.
        var tables = new MasterTables
        {
            Texts =
            [
                MasterScene.Texts(Lang.En, ("hello", "English")),
                MasterScene.Texts(Lang.Zh_cn, ("hello", "简体")),
                MasterScene.Texts(Lang.Zh_tw, ("hello", "繁體")),
            ],
        };
        using var host = MasterScene.Start(tables, culture);
        var master = MasterScene.Manager;

        Assert.Equal(expected, master.GetSystemLang());
        Assert.Equal(expected, master.GetNativeLang());
        Assert.Equal(hello, master.GetText("hello"));
    }
}
