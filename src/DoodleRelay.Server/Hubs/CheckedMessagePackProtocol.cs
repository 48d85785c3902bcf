using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace DoodleRelay.Server.Hubs;

/// <summary>
/// MessagePack as the hubs read it, with two things the plain protocol leaves to nobody: a whole
/// message of a kind it does not know stays at the head of the connection's input (every later
/// message waits behind it for ever), and a ping never reaches a hub. Both become calls of the
/// connection's hub, so that the unknown kind closes the connection with a reason and a ping
/// counts as the client being heard.
/// </summary>
public sealed class CheckedMessagePackProtocol : IHubProtocol
{
    public const string ProtocolName = "messagepack";

    /// <summary>The hub method a message of an unknown kind turns into.</summary>
    public const string UnknownMessage = "__UnknownMessage";

    /// <summary>The hub method a ping turns into.</summary>
    public const string Heard = "__Heard";

    private static readonly InvocationMessage Unknown = new(UnknownMessage, []);
    private static readonly InvocationMessage Ping = new(Heard, []);

    private readonly MessagePackHubProtocol inner = new();

    public string Name => inner.Name;

    public int Version => inner.Version;

    public TransferFormat TransferFormat => inner.TransferFormat;

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [NotNullWhen(true)] out HubMessage? message)
    {
        var before = input.Length;
        if (inner.TryParseMessage(ref input, binder, out message))
        {
            if (message is PingMessage)
            {
                message = Ping;
            }
            return true;
        }
        // Nothing parsed but a whole message taken off: one of a kind this protocol does not know.
        if (input.Length < before)
        {
            message = Unknown;
            return true;
        }
        return false;
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => inner.WriteMessage(message, output);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => inner.GetMessageBytes(message);

    public bool IsVersionSupported(int version) => inner.IsVersionSupported(version);
}
