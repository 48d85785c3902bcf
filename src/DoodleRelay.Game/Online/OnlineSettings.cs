using DoodleRelay.Engine.Platform;

namespace DoodleRelay.Game.Online;

/// <summary>
/// Where the services are and which application this is, from the deployment's settings
/// ("Online" section). Only the version has a built-in value, <see cref="RoomConst.AppVersion"/>.
/// </summary>
public sealed record OnlineSettings(string RoomService, string ChatService, string AppId, string AppIdChat, string AppVersion)
{
    public const string RoomServiceKey = "Online:RoomService";
    public const string ChatServiceKey = "Online:ChatService";
    public const string AppIdKey = "Online:AppId";
    public const string AppIdChatKey = "Online:AppIdChat";
    public const string AppVersionKey = "Online:AppVersion";
    public const string RejoinGraceSecondsKey = "Online:RejoinGraceSeconds";

    public const int DefaultRejoinGraceSeconds = 90;

    /// <summary>The longest grace the service takes (its MaxPlayerTtlSeconds by default).</summary>
    public const int MaxRejoinGraceSeconds = 300;

    /// <summary>
    /// Seconds a player whose connection dropped keeps his seat in a running game; the rooms the
    /// game creates ask the service to keep it that long. 0 gives it up at once.
    /// </summary>
    public int RejoinGraceSeconds { get; init; } = DefaultRejoinGraceSeconds;

    /// <summary>What was wrong with the grace setting, or null when it was fine or missing.</summary>
    public string? GraceProblem { get; init; }

    public static OnlineSettings Read(ISettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var (grace, problem) = ReadGrace(settings.Get(RejoinGraceSecondsKey));
        return new OnlineSettings(
            settings.Get(RoomServiceKey) ?? "",
            settings.Get(ChatServiceKey) ?? "",
            settings.Get(AppIdKey) ?? "",
            settings.Get(AppIdChatKey) ?? "",
            settings.Get(AppVersionKey) is { Length: > 0 } version ? version : RoomConst.AppVersion)
        {
            RejoinGraceSeconds = grace,
            GraceProblem = problem,
        };
    }

    private static (int Seconds, string? Problem) ReadGrace(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return (DefaultRejoinGraceSeconds, null);
        }
        if (!int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            || seconds < 0 || seconds > MaxRejoinGraceSeconds)
        {
            return (DefaultRejoinGraceSeconds, $"{RejoinGraceSecondsKey} \"{text}\" is not a whole number of seconds from 0 to {MaxRejoinGraceSeconds}; {DefaultRejoinGraceSeconds} is used");
        }
        return (seconds, null);
    }

    /// <summary>The keys that are missing, for one clear log line instead of a mysterious refusal.</summary>
    public IEnumerable<string> Missing()
    {
        if (RoomService.Length == 0)
        {
            yield return RoomServiceKey;
        }
        if (ChatService.Length == 0)
        {
            yield return ChatServiceKey;
        }
        if (AppId.Length == 0)
        {
            yield return AppIdKey;
        }
        if (AppIdChat.Length == 0)
        {
            yield return AppIdChatKey;
        }
    }
}
