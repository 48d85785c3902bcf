namespace DoodleRelay.Game.Online.Network;

/// <summary>Who a stream tick is from.</summary>
public readonly record struct StreamInfo(int SenderNumber, int ViewId);
