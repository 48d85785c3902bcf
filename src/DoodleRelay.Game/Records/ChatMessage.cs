using System.Diagnostics.CodeAnalysis;

namespace DoodleRelay.Game.Records;

/// <summary>One chat line: the sender's player number and the text.</summary>
public sealed class ChatMessage
{
    public int identifer;
    public string msg = "";

    public ChatMessage()
    {
    }

    public ChatMessage(int identifer) => this.identifer = identifer;

    public ChatMessage(int identifer, string msg)
    {
        this.identifer = identifer;
        this.msg = msg ?? "";
    }

    public string ToJson() => RoomJson.Write(this);

    /// <summary>Reads a chat text; text that is not one throws a <see cref="FormatException"/>.</summary>
    public static ChatMessage FromJson(string text)
    {
        var message = RoomJson.Read<ChatMessage>(text);
        message.msg ??= "";
        return message;
    }

    public static bool TryFromJson(string? text, [NotNullWhen(true)] out ChatMessage? message, out string error) =>
        RoomJson.TryRead(text, FromJson, out message, out error);
}
