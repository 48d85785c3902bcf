using DoodleRelay.Protocol;

namespace DoodleRelay.Server.Rooms;

/// <summary>What a room operation came to: <see cref="ServiceCode.Ok"/> or a refusal with its reason.</summary>
[GenerateSerializer, Immutable]
public readonly record struct RoomAnswer([property: Id(0)] short Code, [property: Id(1)] string Message)
{
    public static readonly RoomAnswer Ok = new(ServiceCode.Ok, "");

    public bool IsOk => Code == ServiceCode.Ok;
}
