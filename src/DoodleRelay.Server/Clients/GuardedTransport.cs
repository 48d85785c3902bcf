using System.IO.Pipelines;

namespace DoodleRelay.Server.Clients;

/// <summary>A connection's transport with its input counted by <see cref="GuardedInput"/>.</summary>
internal sealed class GuardedTransport(IDuplexPipe inner, GuardedInput input) : IDuplexPipe
{
    public PipeReader Input { get; } = input;

    public PipeWriter Output => inner.Output;
}
