using System.Globalization;

namespace DoodleRelay.Game.GameFlow.Calls;

/// <summary>
/// A remote call between game controllers, typed. On the wire it stays a method name and its
/// arguments in order; <see cref="Read"/> turns what arrives back into the call it was.
/// </summary>
public abstract record GameCall
{
    public abstract string Method { get; }

    /// <summary>The arguments in the order the wire carries them.</summary>
    public abstract object?[] Arguments();

    /// <summary>The call a remote call stands for; null when the name is unknown or the arguments do not fit.</summary>
    public static GameCall? Read(string method, IReadOnlyList<object?> p)
    {
        ArgumentNullException.ThrowIfNull(p);
        try
        {
            return method switch
            {
                NotifiedDrawCall.Name when p.Count >= 4 => new NotifiedDrawCall(Int(p[0]), Int(p[1]), Text(p[2]), Text(p[3])),
                NotifiedAnswerCall.Name when p.Count >= 3 => new NotifiedAnswerCall(Int(p[0]), Int(p[1]), Text(p[2])),
                NotifiedTurnEndCall.Name when p.Count >= 2 => new NotifiedTurnEndCall(Int(p[0]), Int(p[1])),
                CheeredCall.Name when p.Count >= 1 => new CheeredCall(Int(p[0])),
                AskRestoreCall.Name when p.Count >= 1 => new AskRestoreCall(Int(p[0])),
                RestoredNoteCall.Name when p.Count >= 6 => new RestoredNoteCall(Int(p[0]), Int(p[1]), Int(p[2]), Text(p[3]), Text(p[4]), Int(p[5]), [.. p.Skip(6).Select(Text)]),
                RestoredTurnCall.Name when p.Count >= 6 => new RestoredTurnCall(Int(p[0]), Int(p[1]), Int(p[2]), Int(p[3]), p[4] is true, Int(p[5])),
                _ => null,
            };
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            // A number that is not one: the call is as unreadable as an unknown one.
            return null;
        }
    }

    private static int Int(object? value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    private static string Text(object? value) => value as string ?? "";
}
