namespace DoodleRelay.Engine.Platform;

/// <summary>Keeps the quit requests instead of ending anything; what hosts without a program to end use.</summary>
public sealed class RecordingAppLifetime : IAppLifetime
{
    public List<string> Requests { get; } = [];

    public void RequestQuit(string reason) => Requests.Add(reason);
}
