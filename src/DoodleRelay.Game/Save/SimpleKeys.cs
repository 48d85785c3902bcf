namespace DoodleRelay.Game.Save;

/// <summary>Keys of the simple values in the "Simple-KeyValue" save file.</summary>
public static class SimpleKeys
{
    /// <summary>float, 0.5 when absent; stored as set, clamped when read.</summary>
    public const string BgmVolume = "bgm_volume";

    /// <summary>float, 0.5 when absent; stored as set, clamped when read.</summary>
    public const string SeVolume = "se_volume";

    /// <summary>bool: the default topic categories were granted.</summary>
    public const string Init1 = "init_1";

    /// <summary>bool: the first play-count step ran.</summary>
    public const string Init2 = "init_2";

    /// <summary>int, 0 when absent: games played, not counting the tutorial.</summary>
    public const string PlayCountForLevel = "PlayCountForLevel";

    /// <summary>bool: the first-run tutorial was started once.</summary>
    public const string FirstTutorial = "FirstTutorial";

    /// <summary>the last picked play mode, Online when absent.</summary>
    public const string SelectedMode = "SelectedMode";

    /// <summary>int: the player count last confirmed for pass-and-play; the default count when absent.</summary>
    public const string DevicePlayerNum = "DevicePlayerNum";

    /// <summary>the host's last pace and topics (an object of the game's options); quick over every topic when absent.</summary>
    public const string HostOptions = "HostOptions";
}
