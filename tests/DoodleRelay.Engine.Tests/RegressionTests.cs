/*
 * Runs small scenarios through the engine's public surface, each pinning one behaviour that must
 * hold. The interactive ones build a scene in a TestHost, send it pointer or text input, step
 * frames and then check what was recorded. The save store, image and text measuring tests need no
 * host and call their classes directly. The tests share no fields; just the AddButton helper and
 * the two singleton classes sit outside the test methods.
 */
using System.Numerics;
using System.Text;
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Engine.Ui;
using DoodleRelay.TestSupport;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Engine.Tests;

/// <summary>Faults found in the engine once, kept so they stay fixed.</summary>
public class RegressionTests
{
    /// <summary>
    /// The button covers x 100..300 and y 100..200 when its parent starts at the canvas origin. The
    /// tests that press it rely on that rectangle.
    /// </summary>
    private static Button AddButton(Node parent)
    {
        var node = parent.AddChild(new Node("Ok").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100), Vector2.Zero));
        node.AddComponent<Image>();
        return node.AddComponent<Button>();
    }

    /// <summary>
    /// Each case removes the button at a different moment: inside its own click handler, through a
    /// scene change asked for by the handler, or between press and release. An exception out of a
    /// step fails the test, so the steps after the removal matter as much as the final assert.
    /// </summary>
    [Theory]
    [InlineData("button closes itself on click")]
    [InlineData("click loads another scene")]
    [InlineData("button destroyed while held")]
    public void Destroying_a_button_under_the_pointer_does_not_break_the_loop(string how)
    {
        using var host = new TestHost();
        host.Loop.Scenes.Register("Next", s => s.CreateRoot("Arrived"));
        Button button = null!;
        host.LoadScene("Menu", s => button = AddButton(s.Root));
        var centre = new Vector2(200, 150);

        if (how == "button destroyed while held")
        {
            host.PointerDown(centre);
            host.Step();
            // The press has been handled by now, so the release on the next step finds its target
            // gone.
            button.Node.Destroy();
            host.PointerUp();
            host.Step(2);
        }
        else
        {
            button.OnClickAsObservable.Subscribe(_ =>
            {
                if (how == "button closes itself on click")
                {
                    button.Node.Destroy();
                }
                else
                {
                    // This only queues the load; Menu and its button go when a later tick carries
                    // it out, which is why two steps follow the tap.
                    host.Loop.Scenes.LoadScene("Next");
                }
            });
            host.Tap(centre);
            host.Step(2);
        }

        Assert.True(button.IsDestroyed);
    }

    [Fact]
    public void A_button_hears_no_more_exits_than_enters_when_a_scroll_takes_its_press()
    {
        using var host = new TestHost();
        Button pressed = null!;
        host.LoadScene("S", s =>
        {
            var viewport = s.Add(new Node("Viewport").Place(Vector2.Zero, Vector2.Zero, new Vector2(600, 1000)));
            viewport.AddComponent<Image>();
            var view = viewport.AddComponent<ScrollView>();
            var content = viewport.CreateChild("Content");
            // The content spans the viewport's width and hangs from its top, while the fitter
            // takes its height from the rows: 10 x 300 = 3000 against a view of 1000.
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(1, 0);
            content.Pivot = new Vector2(0.5f, 0);
            content.SizeDelta = Vector2.Zero;
            content.AddComponent(new VerticalLayoutGroup { ChildForceExpandWidth = true });
            content.AddComponent<ContentSizeFitter>();
            view.Content = content;
            for (var i = 0; i < 10; i++)
            {
                var row = content.CreateChild($"Row{i}");
                row.AddComponent(new LayoutElement { PreferredHeight = 300 });
                row.AddComponent<Image>();
                var button = row.AddComponent<Button>();
                // Row 2 lies at 600..900, so the drag that starts at y 800 presses this button.
                if (i == 2)
                {
                    pressed = button;
                }
            }
        });
        // One character per event makes the order checkable as text: "+-" or "+-+-" passes, while
        // "+--" means an exit without its enter. The string must also end in an exit, so the row
        // has to be gone from under the pointer.
        var hover = new StringBuilder();
        pressed.PointerEnter.Subscribe(_ => hover.Append('+'));
        pressed.PointerExit.Subscribe(_ => hover.Append('-'));

        // The fling after release carries the row out from under the resting pointer.
        host.Drag(new Vector2(300, 800), new Vector2(300, 500));
        host.RunSeconds(8);

        // Enters and exits alternate, whatever the engine does about hover after the takeover.
        Assert.Matches("^(\\+-)+$", hover.ToString());
    }

    /// <summary>
    /// U+1D11E takes two chars in a .NET string, a surrogate pair. The input must add both in one
    /// change.
    /// </summary>
    [Fact]
    public void Typing_a_character_outside_the_basic_plane_never_shows_half_of_it()
    {
        using var host = new TestHost();
        TextInput input = null!;
        host.LoadScene("S", s =>
        {
            var node = s.Add(new Node("Field").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(600, 100), Vector2.Zero));
            node.AddComponent<Image>();
            input = node.AddComponent(new TextInput { TextLabel = node.CreateChild("Text").Stretch().AddComponent<Label>() });
        });
        var changes = new List<string>();
        input.OnValueChanged.Subscribe(changes.Add);
        // The tap gives the field focus; the subscription is already in place, so a change caused
        // by focusing would show up too.
        host.Tap(input.Node);

        host.Type("a\U0001D11E");
        host.Step();

        // Adding char by char would put a third entry between these two, ending in a lone
        // surrogate.
        Assert.Equal(["a", "a\U0001D11E"], changes);
    }

    /// <summary>
    /// Forms a cycle with Roster: each Init asks for the other's Instance, so one is asked for
    /// while its own Init is still running.
    /// </summary>
    private sealed class Lobby : Singleton<Lobby>
    {
        public int Inits { get; private set; }

        public override void Init()
        {
            Inits++;
            // Guard so a regression fails here instead of overflowing the stack.
            if (Inits < 3)
            {
                _ = Roster.Instance;
            }
        }
    }

    private sealed class Roster : Singleton<Roster>
    {
        public int Inits { get; private set; }

        public override void Init()
        {
            Inits++;
            if (Inits < 3)
            {
                _ = Lobby.Instance;
            }
        }
    }

    [Fact]
    public void Singletons_that_use_each_other_in_Init_are_initialised_once()
    {
        using var host = new TestHost();
        Lobby lobby = null!;
        Roster roster = null!;
        host.LoadScene("S", s =>
        {
            var services = s.CreateRoot("Services");
            lobby = services.AddComponent<Lobby>();
            roster = services.AddComponent<Roster>();
        });

        Assert.Same(lobby, Lobby.Instance);
        Assert.Same(roster, Roster.Instance);
        // A count of 2 or 3 would mean that asking for Instance inside the cycle ran Init again.
        Assert.Equal((1, 1), (lobby.Inits, roster.Inits));
    }

    /// <summary>
    /// The sequence lasts three seconds and is killed after one frame, so nearly all of it is still
    /// to come. Both scale steps write the same property, so the end value is right only if they
    /// are applied in order and the last one wins.
    /// </summary>
    [Fact]
    public void Killing_a_sequence_with_complete_applies_every_remaining_step()
    {
        using var host = new TestHost();
        Node node = null!;
        host.LoadScene("S", s => node = s.CreateRoot("Card"));
        var journal = new List<string>();
        var seq = node.Sequence()
            .Append(NodeTweens.Scale(node, new Vector3(2, 2, 1), 1f))
            .AppendInterval(1f)
            .AppendCallback(() => journal.Add("flipped"))
            .Append(NodeTweens.Scale(node, new Vector3(3, 3, 1), 1f));
        seq.OnComplete(() => journal.Add("done"));
        host.Step();

        seq.Kill(complete: true);

        Assert.Equal(new Vector3(3, 3, 1), node.LocalScale);
        // The callback between the tweens has to run as well, once, and before the completion
        // handler.
        Assert.Equal(["flipped", "done"], journal);
    }

    [Fact]
    public void A_save_file_with_a_repeated_key_is_treated_as_corrupt()
    {
        // A fresh folder name keeps parallel or aborted runs from seeing each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "doodle-relay-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The text is well-formed apart from the second "coins", so the repeated key alone
            // must cause the rejection.
            File.WriteAllText(
                Path.Combine(folder, "profile.json"),
                "{\"coins\": {\"type\": \"System.Int32\", \"value\": 1}, \"coins\": {\"type\": \"System.Int32\", \"value\": 2}}");
            var log = new RecordingLoggerProvider();
            var store = new FileSaveStore(folder, log.CreateLogger("Saves"));

            Assert.False(store.TryLoad<int>("profile", "coins", out _));
            // The bad file is kept under a new name rather than deleted, which also frees
            // profile.json for the save that follows.
            Assert.Single(Directory.GetFiles(folder, "profile.json.corrupt-*"));
            store.Save("profile", "coins", 3);
            // A second store reads the value, so the 3 has to come from disk and not from anything
            // the first store holds.
            Assert.Equal(3, new FileSaveStore(folder, log.CreateLogger("Saves")).Load<int>("profile", "coins"));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// One side is negative in each case, so both arguments need their own check. Assert.Throws
    /// accepts the exact exception type only, so an overflow from allocating the pixels would not
    /// pass.
    /// </summary>
    [Theory]
    [InlineData(-1, 5)]
    [InlineData(4, -2)]
    public void A_negative_image_size_is_refused_as_out_of_range(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RgbaImage(width, height));
    }

    [Fact]
    public void A_paragraph_that_starts_with_a_word_wider_than_the_line_is_split_too()
    {
        var m = new Fonts.MonospaceTextMeasurer();

        // Each character is 10 wide at size 20, so 5 fit on a line of 50.
        var lines = Fonts.TextMeasurerExtensions.BreakLines(m, "abcdefghijkl mn", Fonts.FontAsset.Default, false, 20, 50);

        // The last piece of the long word, "kl", shares its line with the next word: "kl mn" is 5
        // characters, exactly 50 wide.
        Assert.Equal(["abcde", "fghij", "kl mn"], lines.Select(l => l.Text));
        Assert.All(lines, l => Assert.True(l.Width <= 50));
    }

    /// <summary>
    /// In the first case five characters would fill the line and leave ")" to start the next, so
    /// one character moves down with it. In the second "(" would come last on the first line, so it
    /// moves down to join what it opens.
    /// </summary>
    [Theory]
    [InlineData("あああああ)", new[] { "ああああ", "あ)" })]
    [InlineData("ああああ(い)", new[] { "ああああ", "(い)" })]
    [InlineData("ああああ「い」", new[] { "ああああ", "「い」" })]
    [InlineData("あああああ。", new[] { "ああああ", "あ。" })]
    public void CJK_lines_neither_start_with_closing_punctuation_nor_end_with_an_opening_bracket(string text, string[] expected)
    {
        var m = new Fonts.MonospaceTextMeasurer();

        // Wide characters are 20 across at size 20, so five fit on a line of 100.
        var lines = Fonts.TextMeasurerExtensions.BreakLines(m, text, Fonts.FontAsset.Default, false, 20, 100);

        Assert.Equal(expected, lines.Select(l => l.Text));
    }
}
