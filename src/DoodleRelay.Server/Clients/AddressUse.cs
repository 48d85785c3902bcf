namespace DoodleRelay.Server.Clients;

/// <summary>What one client address holds, counted under <see cref="AddressQuotas"/>' lock.</summary>
internal sealed class AddressUse
{
    public int Connections { get; set; }

    public int Rooms { get; set; }

    /// <summary>When rooms were made from it within the last minute.</summary>
    public Queue<long> Creates { get; } = new();
}
