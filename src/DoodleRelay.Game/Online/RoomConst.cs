namespace DoodleRelay.Game.Online;

/// <summary>The keys the game keeps in room and player properties, and the version both services are told.</summary>
public static class RoomConst
{
    /// <summary>Clients of different versions never meet: the services keep them apart.</summary>
    public const string AppVersion = "1";

    /// <summary>Room property: the <see cref="GameRoomInfo"/> JSON text.</summary>
    public const string KeyRoomInfo = "roomInfo";

    /// <summary>Player property: the <see cref="GameRoomPlayer"/> JSON text.</summary>
    public const string KeyPlayerInfo = "roomPlayerInfo";

    /// <summary>Player property: the name as plain text (written, never read back).</summary>
    public const string KeyPlayerNickname = "nickname";

    /// <summary>Room property of randomly matched rooms: the creator's native language, compared by random matching.</summary>
    public const string KeyLang = "lang";
}
