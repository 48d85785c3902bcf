/*
 * Drives a TextInput with simulated taps, characters and held keys, then checks its text, its
 * focus and the events it raises. Fixture builds one field with a label and a placeholder in a
 * TestHost, and gathers OnValueChanged and OnEndEdit into lists. A test normally focuses the field
 * first, since characters typed before that are dropped, then sends input, steps frames and
 * asserts. Characters and key presses are separate channels on the host, which lets tests send one
 * without the other.
 */
using System.Numerics;
using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.TestSupport;
using R3;

namespace DoodleRelay.Engine.Tests;

public class TextInputTests
{
    /// <summary>
    /// The field is 100 high and placed at y 100, so a point at y 900 misses it.
    /// </summary>
    private static readonly Vector2 Elsewhere = new(700, 900);

    /// <summary>A name field at (100, 100), 600x100, with its label and placeholder.</summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(Action<TextInput>? configure = null)
        {
            Host.LoadScene("S", s =>
            {
                var node = s.Add(new Node("NameField").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(600, 100), Vector2.Zero));
                node.AddComponent<Image>();
                var label = node.CreateChild("Text").Stretch().AddComponent(new Label { FontSize = 40, HorizontalAlign = HorizontalAlign.Left });
                var placeholder = node.CreateChild("Placeholder").Stretch().AddComponent(new Label { Text = "Your name" });
                Input = node.AddComponent(new TextInput { TextLabel = label, Placeholder = placeholder });
                // Runs before the subscriptions below, so changes made while configuring are not
                // recorded in Changes or Ended.
                configure?.Invoke(Input);
            });
            // Relies on LoadScene having run its callback before returning; otherwise Input would
            // still be null here.
            Input.OnValueChanged.Subscribe(Changes.Add);
            Input.OnEndEdit.Subscribe(Ended.Add);
        }

        public TestHost Host { get; } = new();

        public TextInput Input { get; private set; } = null!;

        public List<string> Changes { get; } = [];

        public List<string> Ended { get; } = [];

        public void Focus() => Host.Tap(Input.Node);

        /// <summary>
        /// Steps a frame after queuing the text, so the field has handled it when the call returns.
        /// </summary>
        public void Type(string text)
        {
            Host.Type(text);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_tap_focuses_and_typing_appends_to_the_label()
    {
        using var f = new Fixture();
        f.Type("ignored before focus");
        Assert.False(f.Input.IsFocused);

        f.Focus();
        Assert.True(f.Input.IsFocused);
        Assert.Same(f.Input, f.Host.Loop.Ui.Selected);
        f.Type("Bo");
        f.Type("b");

        Assert.Equal("Bob", f.Input.Text);
        Assert.Equal("Bob", f.Input.TextLabel!.Text);
        // "Bo" arrived within a single frame and still gives one change per character.
        Assert.Equal(["B", "Bo", "Bob"], f.Changes);
        Assert.False(f.Input.Placeholder!.Node.ActiveSelf);
    }

    [Theory]
    [InlineData("abc", "ab")]
    [InlineData("a\U0001D11E", "a")] // a character outside the basic plane is two UTF-16 units
    [InlineData("ae\u0301", "a")] // e with a combining accent is one character on screen
    [InlineData("x", "")]
    [InlineData("", "")]
    public void Backspace_removes_the_last_character_as_players_see_it(string before, string after)
    {
        using var f = new Fixture();
        // Presets the text without raising a change, so the case starts from exactly this string.
        f.Input.SetTextWithoutNotify(before);
        f.Focus();

        f.Type("\b");

        Assert.Equal(after, f.Input.Text);
        Assert.True(f.Input.IsFocused);
    }

    [Fact]
    public void Backspacing_to_empty_shows_the_placeholder_again()
    {
        using var f = new Fixture();
        f.Focus();
        f.Type("ab");
        f.Type("\b\b");

        Assert.Equal("", f.Input.Text);
        Assert.True(f.Input.Placeholder!.Node.ActiveSelf);
        Assert.Equal(["a", "ab", "a", ""], f.Changes);
    }

    /// <summary>
    /// The limit is 4. In the second case a, the accented e, the symbol outside the basic plane and
    /// x make four characters, though they take six UTF-16 units, so only the exclamation mark is
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("abcdef", "abcd")]
    [InlineData("ae\u0301\U0001D11Ex!", "ae\u0301\U0001D11Ex")]
    [InlineData("\U0001D11E\U0001D11E\U0001D11E\U0001D11E\U0001D11E", "\U0001D11E\U0001D11E\U0001D11E\U0001D11E")]
    public void CharacterLimit_counts_characters_as_players_see_them(string typed, string kept)
    {
        using var f = new Fixture(i => i.CharacterLimit = 4);
        f.Focus();

        f.Type(typed);
        // Typing into a field that is already full must add nothing.
        f.Type("more");

        Assert.Equal(kept, f.Input.Text);
    }

    /// <summary>
    /// A line break becomes one space, with \r\n counted as a single break, while a tab is removed
    /// without a space.
    /// </summary>
    [Theory]
    [InlineData("line one\r\nline two\nthree", "line one line two three")]
    [InlineData("tab\there", "tabhere")]
    public void Ctrl_V_pastes_once_on_one_line(string clipboard, string expected)
    {
        using var f = new Fixture();
        f.Host.Clipboard.Text = clipboard;
        f.Focus();
        f.Type(">");

        f.Host.HoldKey(Key.LeftControl);
        f.Host.HoldKey(Key.V);
        // V stays down for three frames, so pasting must react to the press and not to the held
        // state.
        f.Host.Step(3);
        f.Host.ReleaseKey(Key.V);
        f.Host.Step();

        Assert.Equal(">" + expected, f.Input.Text);
        Assert.True(f.Input.IsFocused);
    }

    [Fact]
    public void A_paste_respects_the_limit()
    {
        using var f = new Fixture(i => i.CharacterLimit = 5);
        f.Host.Clipboard.Text = "Bartholomew";
        f.Focus();

        // Uses the right Ctrl key, where the test above uses the left, so either one must work.
        f.Host.HoldKey(Key.RightControl);
        f.Host.HoldKey(Key.V);
        f.Host.Step();

        Assert.Equal("Barth", f.Input.Text);
    }

    [Fact]
    public void V_without_Ctrl_does_not_paste()
    {
        using var f = new Fixture();
        f.Host.Clipboard.Text = "nope";
        f.Focus();

        // HoldKey presses the key without sending a character, so any text that appears could come
        // only from a paste.
        f.Host.HoldKey(Key.V);
        f.Host.Step();

        Assert.Equal("", f.Input.Text);
    }

    [Fact]
    public void Enter_ends_editing_once_and_drops_what_follows_it()
    {
        using var f = new Fixture();
        f.Focus();

        // The key and the \r character both report the same press, and together they must end
        // editing once. "xyz" comes after the \r in the same batch and is dropped, as is "late"
        // once focus is gone.
        f.Host.HoldKey(Key.Enter);
        f.Type("Ann\rxyz");
        f.Host.ReleaseKey(Key.Enter);
        f.Host.Step(2);
        f.Type("late");

        Assert.False(f.Input.IsFocused);
        Assert.Null(f.Host.Loop.Ui.Selected);
        Assert.Equal("Ann", f.Input.Text);
        Assert.Equal(["Ann"], f.Ended);
    }

    [Theory]
    [InlineData("keypad enter")]
    [InlineData("escape")]
    [InlineData("tap elsewhere")]
    [InlineData("field hidden")]
    public void Editing_ends_once_when_focus_goes(string how)
    {
        using var f = new Fixture();
        f.Focus();
        f.Type("Zoe");

        switch (how)
        {
            // Only the key is reported here, with no \r character, so the key alone has to end
            // editing.
            case "keypad enter":
                f.Host.HoldKey(Key.Enter);
                f.Host.Step();
                f.Host.ReleaseKey(Key.Enter);
                break;
            // Arrives as a character with no key held. The text is kept: the end event still
            // carries "Zoe".
            case "escape":
                f.Type("\u001b");
                break;
            case "tap elsewhere":
                f.Host.Tap(Elsewhere);
                break;
            default:
                f.Input.Node.SetActive(false);
                break;
        }
        // Extra frames give a second end event the chance to show up in Ended.
        f.Host.Step(2);

        Assert.False(f.Input.IsFocused);
        Assert.Equal(["Zoe"], f.Ended);
    }

    [Fact]
    public void A_tap_on_the_focused_field_keeps_editing()
    {
        using var f = new Fixture();
        f.Focus();
        f.Focus();

        Assert.True(f.Input.IsFocused);
        Assert.Empty(f.Ended);
    }

    [Fact]
    public void Control_characters_are_ignored()
    {
        using var f = new Fixture();
        f.Focus();

        // The newline is dropped like the other control characters and, unlike \r, does not end
        // editing.
        f.Type("a\tb\u0001c\u0007\n\u007fd");

        Assert.Equal("abcd", f.Input.Text);
        Assert.True(f.Input.IsFocused);
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_no_focus()
    {
        using var f = new Fixture(i => i.Interactable = false);

        f.Focus();
        // Asks for focus directly as well, so the refusal cannot rest on the tap being ignored.
        f.Input.Focus();
        f.Type("x");

        Assert.False(f.Input.IsFocused);
        Assert.Equal("", f.Input.Text);
    }

    [Fact]
    public void Typing_a_character_outside_the_basic_plane_never_shows_half_of_it()
    {
        using var f = new Fixture();
        f.Focus();

        f.Type("a\U0001D11E");

        // The symbol is two UTF-16 units but must arrive as one change, with no entry ending in a
        // lone surrogate.
        Assert.Equal(["a", "a\U0001D11E"], f.Changes);
    }
}
