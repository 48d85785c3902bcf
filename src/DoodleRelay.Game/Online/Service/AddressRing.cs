namespace DoodleRelay.Game.Online.Service;

/// <summary>
/// The addresses of a service that runs on several machines (a setting of them, comma-separated),
/// in the order to try them: after a loss the next connection goes to the next one, so that a
/// machine that went away costs one attempt.
/// </summary>
internal sealed class AddressRing
{
    private string setting = "";
    private Uri[] addresses = [];
    private int current;

    /// <summary>The address to connect to now, or null with the reason the setting cannot be used.</summary>
    public Uri? Current(string? text, out string problem)
    {
        text ??= "";
        if (text != setting || addresses.Length == 0)
        {
            var parsed = new List<Uri>();
            foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (HubConnections.Parse(part, out problem) is not { } uri)
                {
                    return null;
                }
                parsed.Add(uri);
            }
            if (parsed.Count == 0)
            {
                return HubConnections.Parse(text, out problem);
            }
            setting = text;
            addresses = [.. parsed];
            current = 0;
        }
        problem = "";
        return addresses[current];
    }

    /// <summary>The connection to the current address was lost, or never made: the next one is tried next.</summary>
    public void MoveOn()
    {
        if (addresses.Length > 0)
        {
            current = (current + 1) % addresses.Length;
        }
    }
}
