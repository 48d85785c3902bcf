using DoodleRelay.Protocol.Messages;

namespace DoodleRelay.Server.Rooms;

/// <summary>A networked object of a room: made by its owner, gone with him.</summary>
public sealed record RoomObject(int ViewId, string Template, int Owner, float X, float Y, float Z, byte Group)
{
    public NetworkObjectInfo ToInfo() => new() { ViewId = ViewId, Template = Template, Owner = Owner, X = X, Y = Y, Z = Z, Group = Group };
}
