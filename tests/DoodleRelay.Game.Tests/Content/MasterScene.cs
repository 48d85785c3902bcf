/*
 * Builds the fixtures for the master data tests: Start boots a host around a configured
 * MasterManager, Manager reaches that instance, and the other helpers make the rows and tables to
 * pass in. Call Start before Manager, and dispose the returned host when the test ends.
 */
using System.Globalization;
using DoodleRelay.Engine.Fonts;
using DoodleRelay.Game.Content;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Content;

/// <summary>A host whose scene holds a master manager filled with small hand-made tables.</summary>
internal static class MasterScene
{
    public static TestHost Start(MasterTables tables, string culture = "en-US", MasterManager.FontInfo[]? fonts = null)
    {
        var host = new TestHost();
        // Must come before Initialize, which takes the starting languages from the device.
        host.Device.SystemLanguage = CultureInfo.GetCultureInfo(culture);
        host.LoadScene("Master", s => s.CreateRoot("Master").AddComponent<MasterManager>()
            .Configure(tables, fonts ?? MasterTables.LangFonts()));
        Manager.Initialize();
        return host;
    }

    /// <summary>
    /// Throws when no manager exists, so a test that forgot Start fails with a clear message
    /// instead of a null reference.
    /// </summary>
    public static MasterManager Manager => MasterManager.Instance ?? throw new InvalidOperationException("No master manager in the scene");

    public static TextSO Texts(Lang lang, params (string Id, string Text)[] items) =>
        new() { lang = lang, items = [.. items.Select(i => new TextMaster { id = i.Id, text = i.Text })] };

    /// <summary>
    /// The id doubles as the English wording, and "cat" gives "cat-cn" and so on, so a test can
    /// tell which column was read. Japanese and Korean stay empty unless passed.
    /// </summary>
    public static TopicMaster Topic(string id, string categoryId = "food", string ja = "", string furigana = "", string other = "", string ko = "") => new()
    {
        id = id,
        categoryId = categoryId,
        textEn = id,
        textJa = ja,
        textJaFurigana = furigana,
        textJaOtherAnswer = other,
        textKo = ko,
        textZhCn = id + "-cn",
        textZhTw = id + "-tw",
        textPt = id + "-pt",
        textRu = id + "-ru",
    };

    public static MasterTables Topics(params TopicMaster[] topics) => new()
    {
        Topics = new TopicSO { items = [.. topics] },
        Categories = new TopicCategorySO
        {
            items = [.. topics.Select(t => t.categoryId).Distinct().Select(c => new TopicCategoryMaster { id = c })],
        },
    };

    public static MasterManager.FontInfo Font(Lang lang, string key) => new(lang, new FontAsset(key));
}
