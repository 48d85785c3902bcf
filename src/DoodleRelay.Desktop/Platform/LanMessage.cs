using System.Globalization;
using System.Text;

namespace DoodleRelay.Desktop.Platform;

/// <summary>
/// What games and services say to each other on the local network, one short line a packet: a
/// game asks "doodle-relay-lan 1 ask", a service answers "doodle-relay-lan 1 here PORT VERSION"
/// (the port its hubs listen on, the application version it takes). Anything else is not ours.
/// </summary>
internal sealed record LanMessage(bool IsAnswer, int Port, string AppVersion)
{
    public const string Mark = "doodle-relay-lan";
    public const string FormatVersion = "1";

    /// <summary>Ours are far shorter; a longer packet is refused unread.</summary>
    public const int MaxBytes = 128;

    public static LanMessage Ask { get; } = new(false, 0, "");

    public static LanMessage Here(int port, string appVersion) => new(true, port, appVersion);

    public byte[] ToBytes() => Encoding.ASCII.GetBytes(IsAnswer
        ? string.Create(CultureInfo.InvariantCulture, $"{Mark} {FormatVersion} here {Port} {AppVersion}")
        : $"{Mark} {FormatVersion} ask");

    /// <summary>The message, or null with what is wrong with the packet.</summary>
    public static LanMessage? Read(ReadOnlySpan<byte> packet, out string problem)
    {
        problem = "";
        if (packet.Length > MaxBytes)
        {
            problem = $"{packet.Length} bytes, more than {MaxBytes}";
            return null;
        }
        foreach (var b in packet)
        {
            if (b is < 0x20 or > 0x7E)
            {
                problem = "not a line of plain text";
                return null;
            }
        }
        var words = Encoding.ASCII.GetString(packet).Split(' ');
        if (words.Length < 3 || words[0] != Mark)
        {
            problem = "not ours";
            return null;
        }
        if (words[1] != FormatVersion)
        {
            problem = $"format {Clip(words[1])}, not {FormatVersion}";
            return null;
        }
        switch (words)
        {
            case [_, _, "ask"]:
                return Ask;
            case [_, _, "here", var port, var version]
                when int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and <= 65535 && version.Length is > 0 and <= 16:
                return Here(p, version);
            default:
                problem = "malformed";
                return null;
        }
    }

    private static string Clip(string s) => s.Length <= 8 ? s : s[..8] + "…";
}
