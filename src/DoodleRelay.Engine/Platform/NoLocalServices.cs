namespace DoodleRelay.Engine.Platform;

/// <summary>Counts the requests and starts nothing; what hosts without services of their own use.</summary>
public sealed class NoLocalServices : ILocalServices
{
    public int Requests { get; private set; }

    public void EnsureRunning() => Requests++;
}
