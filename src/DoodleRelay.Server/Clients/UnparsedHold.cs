namespace DoodleRelay.Server.Clients;

/// <summary>What the connections of one address hold unparsed; counted without a lock on the read path.</summary>
public sealed class UnparsedHold(string address)
{
    public string Address { get; } = address;

    /// <summary>Connections of this address reading now; changed only under the budget's lock.</summary>
    internal int Connections;

    internal long Held;
}
