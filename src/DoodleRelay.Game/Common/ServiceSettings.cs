using DoodleRelay.Engine.Platform;

namespace DoodleRelay.Game.Common;

/// <summary>Reads the outside services' switches and ids from the deployment settings.</summary>
public static class ServiceSettings
{
    /// <summary>true/false, on/off, yes/no or 1/0; anything else (or nothing) gives the fallback.</summary>
    public static bool Flag(ISettings settings, string key, bool fallback)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var value = settings.Get(key)?.Trim();
        if (string.IsNullOrEmpty(value))
        {
            return fallback;
        }
        if (bool.TryParse(value, out var b))
        {
            return b;
        }
        return value.ToUpperInvariant() switch
        {
            "1" or "ON" or "YES" => true,
            "0" or "OFF" or "NO" => false,
            _ => fallback,
        };
    }

    /// <summary>The trimmed text of a setting, or the fallback when it is unset or blank.</summary>
    public static string Text(ISettings settings, string key, string fallback)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var value = settings.Get(key)?.Trim();
        return string.IsNullOrEmpty(value) ? fallback : value;
    }

    /// <summary>A key as it may appear in a log: its last four characters, or only that it is set.</summary>
    public static string Mask(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return "(not set)";
        }
        // Short keys would be given away by their tail.
        return key.Length >= 12 ? "****" + key[^4..] : "(set)";
    }
}
