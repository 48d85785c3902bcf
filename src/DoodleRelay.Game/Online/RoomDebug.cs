namespace DoodleRelay.Game.Online;

/// <summary>
/// A short trail of one-character codes of what the room adapter went through, for bug reports:
/// the last 15, a code not repeated back to back.
/// </summary>
public static class RoomDebug
{
    private const int Keep = 15;
    private static string trail = "";

    public static void AddErr(string code)
    {
        if (string.IsNullOrEmpty(code) || trail.EndsWith(code, StringComparison.Ordinal))
        {
            return;
        }
        trail += code;
        while (trail.Length > Keep)
        {
            trail = trail[1..];
        }
    }

    public static void AddErr(int code) => AddErr(code.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void ClearErr() => trail = "";

    /// <summary>The trail, which is then cleared.</summary>
    public static string GetClearErr()
    {
        var t = trail;
        trail = "";
        return t;
    }
}
