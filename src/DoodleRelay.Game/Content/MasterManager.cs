using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using DoodleRelay.Engine.Fonts;
using DoodleRelay.Engine.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace DoodleRelay.Game.Content;

/// <summary>
/// The shipped content: texts of the current language, the topic catalogue, categories and the
/// font for typed text. Filled once at start-up; read by every screen.
/// </summary>
public sealed class MasterManager : Singleton<MasterManager>
{
    /// <summary>The font to use for one language.</summary>
    public sealed class FontInfo
    {
        public Lang lang;
        public FontAsset font = FontAsset.Default;

        public FontInfo()
        {
        }

        public FontInfo(Lang lang, FontAsset font)
        {
            this.lang = lang;
            this.font = font;
        }
    }

    public FontInfo[] fontInfos = [];
    private readonly Dictionary<Lang, FontInfo> fontMap = [];
    public TextSO[] textSOs = [];
    private readonly Dictionary<string, TextMaster> textMap = new(StringComparer.Ordinal);
    private Lang nowSystemLang = Lang.En;
    private Lang nowNativeLang = Lang.En;
    public const string NO_KEY_TEXT = "NO TEXT";
    public TopicCategorySO topicCategorySO = new();
    public TopicSO topicSO = new();
    private readonly Dictionary<string, TopicCategoryMaster> categoryMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<TopicMaster>> categoryTopicMap = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, TopicMaster> topicMap = new(StringComparer.Ordinal);

    // Works before the object sits in a loaded scene too (tests, early start-up).
    private ILogger Log => Node?.Loop?.CreateLogger(nameof(MasterManager)) ?? NullLogger.Instance;

    /// <summary>Sets the tables and fonts the app ships; call before <see cref="Initialize"/>.</summary>
    public void Configure(MasterTables tables, FontInfo[] fonts)
    {
        ArgumentNullException.ThrowIfNull(tables);
        ArgumentNullException.ThrowIfNull(fonts);
        textSOs = tables.Texts;
        topicSO = tables.Topics;
        topicCategorySO = tables.Categories;
        fontInfos = fonts;
    }

    /// <summary>Builds the lookup maps and picks the language from the device.</summary>
    public void Initialize()
    {
        // Cleared so that a second call rebuilds rather than reporting every entry as a duplicate.
        fontMap.Clear();
        categoryMap.Clear();
        categoryTopicMap.Clear();
        topicMap.Clear();

        foreach (var info in fontInfos)
        {
            if (!fontMap.TryAdd(info.lang, info))
            {
                Log.LogError("Font of {Lang} is listed twice. The later one ({Font}) is ignored.", info.lang, info.font);
            }
        }

        var culture = Node?.Loop?.Platform.Device.SystemLanguage ?? CultureInfo.CurrentUICulture;
        var lang = LangResolver.FromCulture(culture);
        SetLang(lang, lang);

        foreach (var category in topicCategorySO.items)
        {
            if (!categoryMap.TryAdd(category.id, category))
            {
                Log.LogError("categoryId is conflict. It's ignored. [categoryId={CategoryId}]", category.id);
            }
        }

        foreach (var topic in topicSO.items)
        {
            // The first record of an id wins; later ones are dropped without a word.
            if (topicMap.ContainsKey(topic.id))
            {
                continue;
            }
            if (!categoryTopicMap.TryGetValue(topic.categoryId, out var list))
            {
                list = [];
                categoryTopicMap.Add(topic.categoryId, list);
            }
            list.Add(topic);
            topicMap.Add(topic.id, topic);
        }
    }

    /// <summary>Sets both languages and reloads the texts of the system language.</summary>
    public void SetLang(Lang systemLang, Lang nativeLang)
    {
        nowSystemLang = systemLang;
        nowNativeLang = nativeLang;
        var table = textSOs.FirstOrDefault(t => t.lang == systemLang);
        if (table is null)
        {
            // Keep what was there: at start-up that means every text reads NO TEXT.
            return;
        }
        textMap.Clear();
        foreach (var text in table.items)
        {
            if (!textMap.TryAdd(text.id, text))
            {
                Log.LogError("textId is conflict. It's ignored. [textId={TextId}], [text={Text}]", text.id, text.text);
            }
        }
    }

    public Lang GetSystemLang() => nowSystemLang;

    public Lang GetNativeLang() => nowNativeLang;

    public string GetText(string id)
    {
        if (textMap.TryGetValue(id, out var text))
        {
            return text.text;
        }
        Log.LogError("No Data in TextMaster. [id={Id}]", id);
        return NO_KEY_TEXT;
    }

    public string GetTextFormat(string id, params object?[] param)
    {
        var text = GetText(id);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, param);
        }
        catch (FormatException e)
        {
            // Broken placeholders are a content error; show the raw wording rather than nothing.
            Log.LogError("Text {Id} does not fit its {Count} parameters: {Message}", id, param.Length, e.Message);
            return text;
        }
    }

    /// <summary>The topic of that id; an unknown id is a programming error and throws.</summary>
    public TopicMaster GetTopic(string topicId) =>
        topicMap.TryGetValue(topicId, out var topic) ? topic : throw new KeyNotFoundException($"No Data in TopicMaster. [id={topicId}]");

    public bool TryGetTopic(string topicId, [NotNullWhen(true)] out TopicMaster? topic) => topicMap.TryGetValue(topicId, out topic);

    /// <summary>The wording in the native language; an empty column stays empty.</summary>
    public string GetTextTopic(TopicMaster topicMst, bool isNoFurigana)
    {
        ArgumentNullException.ThrowIfNull(topicMst);
        return nowNativeLang switch
        {
            Lang.Ja when !isNoFurigana && topicMst.textJaFurigana.Length > 0 => topicMst.textJa + "(" + topicMst.textJaFurigana + ")",
            Lang.Ja => topicMst.textJa,
            Lang.Ko => topicMst.textKo,
            Lang.Zh_cn => topicMst.textZhCn,
            Lang.Zh_tw => topicMst.textZhTw,
            Lang.Pt => topicMst.textPt,
            Lang.Ru => topicMst.textRu,
            _ => topicMst.textEn,
        };
    }

    public string GetTextTopic(string topicId, bool isNoFurigana) => GetTextTopic(GetTopic(topicId), isNoFurigana);

    /// <summary>Every topic in table order of first occurrence, in a list the caller owns.</summary>
    public List<TopicMaster> GetAllTopic() => [.. topicMap.Values];

    /// <summary>The stored topics of a category; a known category without topics gives an empty list.</summary>
    public IReadOnlyList<TopicMaster> GetTopicList(string categoryId)
    {
        if (categoryTopicMap.TryGetValue(categoryId, out var list))
        {
            return list;
        }
        return categoryMap.ContainsKey(categoryId) ? [] : throw new KeyNotFoundException($"No Data in TopicCategoryMaster. [id={categoryId}]");
    }

    public IReadOnlyList<TopicCategoryMaster> GetCategoryList() => topicCategorySO.items;

    public TopicCategoryMaster GetCategory(string categoryId) =>
        categoryMap.TryGetValue(categoryId, out var category) ? category : throw new KeyNotFoundException($"No Data in TopicCategoryMaster. [id={categoryId}]");

    /// <summary>The font of the native language, else the English one.</summary>
    public FontAsset GetFont()
    {
        if (fontMap.TryGetValue(nowNativeLang, out var info) || fontMap.TryGetValue(Lang.En, out info))
        {
            return info.font;
        }
        Log.LogError("No font for {Lang} nor for En. The default font is used.", nowNativeLang);
        return FontAsset.Default;
    }
}
