using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace DoodleRelay.Game.Records;

/// <summary>
/// The text form every client shares: compact JSON, one member per public field in declaration
/// order, names as the fields, enums as integers. Reading ignores unknown members and leaves
/// missing ones at the record's starting values.
/// </summary>
internal static class RoomJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Names in any script stay readable on the wire; quotes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads a record; text that is not one throws a <see cref="FormatException"/> naming the record.</summary>
    public static T Read<T>(string? text)
        where T : class
    {
        var name = typeof(T).Name;
        if (text is null)
        {
            throw new FormatException($"No {name} text to read.");
        }
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"Text is not a {name}: {e.Message} Text: {Clip(text)}", e);
        }
        return value ?? throw new FormatException($"Text is not a {name}: it is null.");
    }

    public static bool TryRead<T>(string? text, Func<string, T> parse, [NotNullWhen(true)] out T? value, out string error)
        where T : class
    {
        try
        {
            value = parse(text ?? throw new FormatException($"No {typeof(T).Name} text to read."));
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            value = null;
            error = e.Message;
            return false;
        }
    }

    // Keeps log lines readable when someone sends a huge bad text.
    private static string Clip(string text) => text.Length <= 200 ? text : text[..200] + "...";
}
