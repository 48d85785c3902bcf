/*
 * Checks that game calls survive the trip to their wire form, a method name with an array of loose
 * arguments, and back through GameCall.Read. One set of calls must come back the same, and a set
 * of malformed ones must give null instead of throwing.
 */
using DoodleRelay.Game.GameFlow.Calls;

namespace DoodleRelay.Game.Tests.GameFlow;

public class GameCallTests
{
    /// <summary>
    /// The two note calls cover a filled answer list and an empty one, and the turn calls cover
    /// both flag values and a negative number.
    /// </summary>
    public static TheoryData<GameCall> Calls() =>
    [
        new NotifiedDrawCall(2, 1, "t7", "cat"),
        new NotifiedAnswerCall(3, 2, "a dog"),
        new NotifiedTurnEndCall(1, 4),
        new CheeredCall(2),
        new AskRestoreCall(3),
        new RestoredNoteCall(1, 3, 2, "t1", "apple", 2, ["pear", "ball"]),
        new RestoredNoteCall(1, 3, 4, "", "", 0, []),
        new RestoredTurnCall(1, 3, 5, 1200, true, 4),
        new RestoredTurnCall(1, 3, 2, -1, false, 4),
    ];

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_read_back_from_its_wire_arguments_is_the_same_call(GameCall call)
    {
        var read = GameCall.Read(call.Method, call.Arguments());

        Assert.NotNull(read);
        Assert.Equal(call.GetType(), read.GetType());
        Assert.Equal(call.Arguments(), read.Arguments());
    }

    [Fact]
    public void Numbers_arrive_in_whatever_width_the_wire_chose()
    {
        // A boxed long or byte cannot be unboxed straight to int, so the reader has to convert by
        // value.
        var read = GameCall.Read(NotifiedDrawCall.Name, [(long)2, (byte)1, "t7", "cat"]);

        Assert.Equal(new NotifiedDrawCall(2, 1, "t7", "cat"), read);
    }

    /// <summary>
    /// Covers an unknown name, too few arguments, text or a plain object where a number belongs,
    /// and a number too large to fit.
    /// </summary>
    public static TheoryData<string, object?[]> Unreadable() => new()
    {
        { "drawnSomething", [1, 2] },
        { NotifiedDrawCall.Name, [2, 1, "t7"] },
        { NotifiedTurnEndCall.Name, [] },
        { RestoredNoteCall.Name, [1, 3, 2, "t1", "apple"] },
        { RestoredTurnCall.Name, [1, 3, 5, 1200, true] },
        { CheeredCall.Name, ["two"] },
        { AskRestoreCall.Name, [long.MaxValue] },
        { NotifiedAnswerCall.Name, [new object(), 2, ""] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_call_of_an_unknown_name_or_with_arguments_that_do_not_fit_reads_as_none(string method, object?[] arguments) =>
        Assert.Null(GameCall.Read(method, arguments));
}
