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

    public static OnlineSettings Read(ISettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new OnlineSettings(
            settings.Get(RoomServiceKey) ?? "",
            settings.Get(ChatServiceKey) ?? "",
            settings.Get(AppIdKey) ?? "",
            settings.Get(AppIdChatKey) ?? "",
            settings.Get(AppVersionKey) is { Length: > 0 } version ? version : RoomConst.AppVersion);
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
