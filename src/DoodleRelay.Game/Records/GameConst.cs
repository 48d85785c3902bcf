using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Game.Records;

/// <summary>The tunable values of a game; a game scene may set other values on its object.</summary>
public sealed class GameConst : Singleton<GameConst>
{
    public int DevicePlayerDefaultNum = 4;
    public int PrivatePlayerDefaultNum = 4;
    public int OnlinePlayerDefaultNum = 4;

    /// <summary>Seconds to set the topic.</summary>
    public float TurnSetTopicTime = 10;

    /// <summary>Seconds of a drawing or answer turn; also the full scale of the turn timer.</summary>
    public float TurnPlayTime = 20;
    public int RoomNameLength = 5;
    public string RoomNameChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZ1234567890";

    /// <summary>Seconds of matching grace once a room is full.</summary>
    public float TimeoutAfterMatching = 20;

    /// <summary>Seconds after a turn's play time before an online turn closes without the missing players.</summary>
    public float TimeoutTurn = 20;

    /// <summary>The drawing canvas's resolution is its on-screen size divided by this.</summary>
    public float imageSizeRate = 3;
}
