using DoodleRelay.Game.Records;

namespace DoodleRelay.Game.Online;

/// <summary>
/// Private room names: short and random from a fixed alphabet. The last name made is kept for the
/// run, so a player who opens private rooms again offers the same name until a new one is asked for.
/// </summary>
public static class RoomNameFactory
{
    private static string roomName = "";

    /// <summary>The source of the draws; tests set a seeded one.</summary>
    public static Random Random { get; set; } = Random.Shared;

    /// <summary>The kept name, or a new one when asked for or when none was made yet.</summary>
    public static string Pick(bool isCreate)
    {
        if (isCreate || roomName.Length == 0)
        {
            create();
        }
        return roomName;
    }

    public static void create()
    {
        // Read at every draw: a game scene may have its own values.
        var consts = GameConst.HasInstance ? GameConst.Instance : null;
        var length = consts?.RoomNameLength ?? 5;
        var chars = consts?.RoomNameChars ?? "ABCDEFGHIJKLMNOPQRSTUVWXYZ1234567890";
        roomName = "";
        if (chars.Length == 0)
        {
            return;
        }
        var name = new char[Math.Max(0, length)];
        for (var i = 0; i < name.Length; i++)
        {
            name[i] = chars[Random.Next(0, chars.Length)];
        }
        roomName = new string(name);
    }
}
