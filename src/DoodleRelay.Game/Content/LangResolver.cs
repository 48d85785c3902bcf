using System.Globalization;

namespace DoodleRelay.Game.Content;

/// <summary>Maps the device's language to the game's languages.</summary>
public static class LangResolver
{
    /// <summary>
    /// Reads the culture's name rather than asking the culture data, so the answer is the same
    /// with or without the platform's locale tables. Chinese goes by script, then by region;
    /// Chinese with neither gets Traditional.
    /// </summary>
    public static Lang FromCulture(CultureInfo? culture)
    {
        if (culture is null)
        {
            return Lang.En;
        }
        var tags = culture.Name.Split('-', '_', StringSplitOptions.RemoveEmptyEntries);
        if (tags.Length == 0)
        {
            return Lang.En;
        }
        return tags[0].ToUpperInvariant() switch
        {
            "JA" => Lang.Ja,
            "KO" => Lang.Ko,
            "PT" => Lang.Pt,
            "RU" => Lang.Ru,
            "ZH" => Chinese(tags),
            _ => Lang.En,
        };
    }

    private static Lang Chinese(string[] tags)
    {
        foreach (var tag in tags.Skip(1))
        {
            switch (tag.ToUpperInvariant())
            {
                case "HANS":
                case "CHS":
                    return Lang.Zh_cn;
                case "HANT":
                case "CHT":
                    return Lang.Zh_tw;
            }
        }
        foreach (var tag in tags.Skip(1))
        {
            switch (tag.ToUpperInvariant())
            {
                case "CN":
                case "SG":
                    return Lang.Zh_cn;
                case "TW":
                case "HK":
                case "MO":
                    return Lang.Zh_tw;
            }
        }
        return Lang.Zh_tw;
    }
}
