namespace DoodleRelay.Protocol;

/// <summary>What a room, channel or template name may hold: letters, digits, '-', '_' and '.'.</summary>
public static class NameRules
{
    public static bool IsValidName(string? name, int maxLength)
    {
        if (string.IsNullOrEmpty(name) || name.Length > maxLength)
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Property keys are free text but short and without control characters.</summary>
    public static bool IsValidKey(string? key, int maxLength)
    {
        if (string.IsNullOrEmpty(key) || key.Length > maxLength)
        {
            return false;
        }
        foreach (var c in key)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }
        return true;
    }
}
