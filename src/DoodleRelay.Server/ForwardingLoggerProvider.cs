using Microsoft.Extensions.Logging;

namespace DoodleRelay.Server;

/// <summary>Sends the embedded service's log to the logger factory of the program that hosts it.</summary>
internal sealed class ForwardingLoggerProvider(ILoggerFactory target) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => target.CreateLogger(categoryName);

    public void Dispose()
    {
    }
}
