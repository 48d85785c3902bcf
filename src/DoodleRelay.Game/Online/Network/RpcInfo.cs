namespace DoodleRelay.Game.Online.Network;

/// <summary>Who sent a remote call, as the service knows, and the player it was sent for (another than the sender only when the master sent it).</summary>
public readonly record struct RpcInfo(int Sender, int SpeaksFor);
