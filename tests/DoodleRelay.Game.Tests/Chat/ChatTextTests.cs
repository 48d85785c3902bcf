/*
 * Runs raw chat strings through ChatText.ForDisplay and checks the shown text together with the
 * flag that says whether anything was altered.
 */
using DoodleRelay.Game.Chat;

namespace DoodleRelay.Game.Tests.Chat;

public sealed class ChatTextTests
{
    /// <summary>
    /// Trimming the ends and turning \r\n into \n leave the flag false. In the eight-line row the
    /// first five breaks stay and the later ones become spaces.
    /// </summary>
    public static TheoryData<string, string, bool> Cases => new()
    {
        { "hello", "hello", false },
        { "  hi  ", "hi", false },
        { "two\r\nlines", "two\nlines", false },
        { "tab\there", "tab here", true },
        { "evil\u202Etxt.exe\u0007", "eviltxt.exe", true },
        { "1\n2\n3\n4\n5\n6\n7\n8", "1\n2\n3\n4\n5\n6 7 8", true },
        { new string('a', 150), new string('a', ChatText.MaxLength) + ChatText.Ellipsis, true },
        { "\n\u200B\n", "", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Received_texts_are_cut_to_the_inputs_length_and_cleaned_of_marks_that_do_not_read(string received, string shown, bool changed)
    {
        Assert.Equal(shown, ChatText.ForDisplay(received, out var wasChanged));
        Assert.Equal(changed, wasChanged);
    }
}
