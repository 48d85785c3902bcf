using DoodleRelay.Protocol;

namespace DoodleRelay.Server.Rooms;

/// <summary>What a room operation came to: <see cref="ServiceCode.Ok"/> or a refusal with its reason.</summary>
public readonly record struct RoomAnswer(short Code, string Message)
{
    public static readonly RoomAnswer Ok = new(ServiceCode.Ok, "");

    public bool IsOk => Code == ServiceCode.Ok;
}
