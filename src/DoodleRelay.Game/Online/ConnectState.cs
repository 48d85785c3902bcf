namespace DoodleRelay.Game.Online;

/// <summary>The chat adapter's connection; it holds only NonTryConnect, Connected and Disconnected.</summary>
public enum ConnectState
{
    NonTryConnect = 0,
    Connecting = 1,
    Connected = 2,
    Disconnected = 3,
    Reconnecting = 4,
}
