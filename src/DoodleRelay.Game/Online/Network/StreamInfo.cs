namespace DoodleRelay.Game.Online.Network;

/// <summary>Who a stream tick is from; a tick from the history was kept by the service under its owner's mark.</summary>
public readonly record struct StreamInfo(int SenderNumber, int ViewId, int Mark = 0, bool FromHistory = false);
