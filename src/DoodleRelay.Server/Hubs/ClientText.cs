namespace DoodleRelay.Server.Hubs;

/// <summary>Text a client sent, as logs and notices quote it: a client chooses its length, so they show only its start and how long it was.</summary>
public static class ClientText
{
    public const int Shown = 32;

    public static string Clip(string? text) =>
        text is null ? "(none)" : text.Length <= Shown ? text : $"{text[..Shown]}... ({text.Length} characters)";
}
