using System.Diagnostics.CodeAnalysis;

namespace DoodleRelay.Game.Records;

/// <summary>One player's shared state, kept as the player property "roomPlayerInfo".</summary>
public sealed class GameRoomPlayer
{
    /// <summary>Readers replace it with the player's number in the room; the written value means nothing.</summary>
    public int playerId;
    public bool isPrepareOk;
    public int againCount;
    public string nickname;
    public int endedTurn;
    public float screenWidth;
    public float screenHeight;

    public GameRoomPlayer(string nickname) => this.nickname = nickname ?? "";

    public string ToJson() => RoomJson.Write(this);

    /// <summary>Reads a player text; text that is not one throws a <see cref="FormatException"/>.</summary>
    public static GameRoomPlayer FromJson(string text)
    {
        var player = RoomJson.Read<GameRoomPlayer>(text);
        player.nickname ??= "";
        return player;
    }

    public static bool TryFromJson(string? text, [NotNullWhen(true)] out GameRoomPlayer? player, out string error) =>
        RoomJson.TryRead(text, FromJson, out player, out error);
}
