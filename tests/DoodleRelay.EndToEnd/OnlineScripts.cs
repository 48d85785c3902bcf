namespace DoodleRelay.EndToEnd;

/// <summary>
/// Script lines that take a 540 x 960 window into an online game, shared by the window tests of
/// online play: the private room set-up, making a room, joining one, a turn's parts.
/// </summary>
internal static class OnlineScripts
{
    public const string Setting = "Lobby/Panels/RoomSettingPanel/Card";
    public const string Ok = "Game/Stage/Footer/Row/NormalButtons/OkButton";
    public const string ResultButtons = "Game/Stage/ResultPanel/Buttons";
    public const string DialogYes = "DialogCanvas/SystemDialog/Base/Card/Buttons/Yes";

    // Design units of the window: the in-game question's Yes.
    public const string Yes = "click 851 1180";

    /// <summary>The lobby's private mode, its rules read, up to the room set-up card.</summary>
    public static string[] ToRoomSetting() => [
        "wait 240", "tap Lobby/Design/ModeCard", "wait 30", "tap Lobby/Panels/ModeSelectPanel/Card/Private", "wait 10",
        "tap Lobby/Panels/ModeSelectPanel/Card/Close", "wait 20", "tap Lobby/Design/Play", "wait 40",
        "until Lobby/Panels/PrivateTutorial/Card/Ok 300", "tap Lobby/Panels/PrivateTutorial/Card/Ok", "wait 40",
        $"until {Setting}/Make 300",
    ];

    public static string[] MakeRoom(int players) => [
        .. ToRoomSetting(), $"tap {Setting}/Row0/Num{players}", "wait 5", $"tap {Setting}/Make",
    ];

    public static string[] JoinRoom(string room) => [
        .. ToRoomSetting(), $"tap {Setting}/RoomName", "wait 5", $"type {room}", "wait 5", $"tap {Setting}/Join",
    ];

    /// <summary>The topic as dealt, confirmed.</summary>
    public static string[] Topic() => [$"until {Ok} 3600", "wait 30", .. EndTurn()];

    /// <summary>Waits for a drawing turn and draws a straight line from one point to another.</summary>
    public static string[] Draw(string from, string to) => [$"until {Ok} 3600", "wait 60", .. Stroke(from, to)];

    public static string[] Stroke(string from, string to) => [$"down {from}", "wait 2", $"move {to}", "wait 2", "up", "wait 5"];

    public static string[] Guess(string text) => [$"until {Ok} 3600", "wait 60", $"type {text}", "wait 5", .. EndTurn()];

    /// <summary>OK, and yes to its question.</summary>
    public static string[] EndTurn() => [$"tap {Ok}", "wait 40", Yes, "wait 60"];

    public static string[] Online(int port) => [$"--Online:RoomService=http://127.0.0.1:{port}/room", $"--Online:ChatService=http://127.0.0.1:{port}/chat"];
}
